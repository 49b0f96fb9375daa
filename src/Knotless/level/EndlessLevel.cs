using LevelDesign;

/// <summary>A level past the shipped set as the game builds it: its record and the rope shapes its ropes start in.</summary>
public sealed record EndlessLevel(Level Level, RopePositionsSO Shapes);
