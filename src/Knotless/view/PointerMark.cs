/// <summary>
/// A pointing hand to draw: its fingertip's place this frame (<paramref name="Tip"/>, bob included), where it rests
/// (<paramref name="Rest"/>), the spot it points at (<paramref name="Target"/>), how many bobs it has made
/// (<paramref name="Cycles"/>, whose fraction paces its ripple) and how far the bob lifts it now
/// (<paramref name="Lift"/>, 0 resting to 1 highest). Positions are in the world.
/// </summary>
public readonly record struct PointerMark(Vec3 Tip, Vec3 Rest, Vec3 Target, double Cycles, float Lift);
