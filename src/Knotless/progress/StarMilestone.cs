/// <summary>A star milestone: reaching <paramref name="Stars"/> stars over all levels pays <paramref name="Coins"/>
/// once, and unlocks the theme <paramref name="Theme"/> when it is 0 or more.</summary>
public readonly record struct StarMilestone(int Stars, int Coins, int Theme = -1);
