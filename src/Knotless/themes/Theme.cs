/// <summary>A theme a player can choose: an id kept in the settings store, a name, a price in coins (0 is free) and its look.</summary>
public sealed record Theme(int Id, string Name, int Price, SceneStyle Style);
