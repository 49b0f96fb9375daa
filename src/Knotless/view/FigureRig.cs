using Knotless.Engine.Animation;

/// <summary>
/// Turns a figure's animator flags and game time into the matrices of its parts: standing, it breathes; walking, it
/// bobs and swings its arms and feet; balancing on a rope, it sways with its arms out; finished, it jumps and waves.
/// A pure function of its inputs, so a figure's motion is the same at every frame rate and can be tested without a
/// window. Meshes are modelled in the figure's own frame: feet on the ground, shoulders at <see cref="ShoulderHeight"/>.
/// </summary>
public static class FigureRig
{
    /// <summary>Steps per second of game time while walking (radians of the step's sine).</summary>
    public const float WalkRate = 11f;
    /// <summary>Rate of the sway and of the steps on a rope.</summary>
    public const float SwayRate = 3.3f, BalanceStepRate = 8f;
    /// <summary>Rate of the jumps and of the waving at the finish.</summary>
    public const float JumpRate = 7f, WaveRate = 14f;
    /// <summary>Rate of the breathing of a figure standing still.</summary>
    public const float BreatheRate = 2.2f;
    /// <summary>Highest jump at the finish, in the figure's units.</summary>
    public const float JumpHeight = 0.28f;
    /// <summary>Height of the shoulders the arms hang from, and their distance from the middle.</summary>
    public const float ShoulderHeight = 0.62f, ShoulderOffset = 0.27f;
    /// <summary>Half the length of an arm: its mesh is centred, so it is moved down by this to hang from its top.</summary>
    public const float ArmHalfLength = 0.17f;
    /// <summary>Distance of each foot from the middle, and its height.</summary>
    public const float FootOffset = 0.12f, FootHeight = 0.06f;

    static readonly int WalkingId = Animator.ParameterId(MeepleControll.WalkingParameter);
    static readonly int BalanceId = Animator.ParameterId(MeepleControll.BalanceParameter);
    static readonly int FinishedId = Animator.ParameterId(MeepleControll.FinishedParameter);

    /// <summary>The motion the animator's flags ask for; <see cref="FigureMotion.Idle"/> without an animator.</summary>
    public static FigureMotion MotionOf(Animator? animator)
    {
        if (animator is null) return FigureMotion.Idle;
        if (animator.GetBool(FinishedId)) return FigureMotion.Finished;
        if (animator.GetBool(BalanceId)) return FigureMotion.Balance;
        return animator.GetBool(WalkingId) ? FigureMotion.Walking : FigureMotion.Idle;
    }

    /// <summary>The pose of a figure placed by <paramref name="world"/> doing <paramref name="motion"/> at
    /// <paramref name="time"/> seconds of its own clock (game time plus the figure's phase).</summary>
    public static FigurePose Pose(FigureMotion motion, float time, in Matrix4x4 world)
    {
        float bob, roll = 0f, step = 0f, armOut = 0.25f, armUp = 0f;
        switch (motion)
        {
            case FigureMotion.Finished:
                bob = MathF.Max(0f, MathF.Sin(time * JumpRate)) * JumpHeight;
                armUp = 1f;
                armOut = 0.5f + 0.2f * MathF.Sin(time * WaveRate);
                break;
            case FigureMotion.Balance:
                roll = MathF.Sin(time * SwayRate) * 0.2f;
                armOut = 1.5f + MathF.Sin(time * SwayRate) * 0.15f;
                step = MathF.Sin(time * BalanceStepRate) * 0.5f;
                bob = MathF.Abs(MathF.Sin(time * BalanceStepRate)) * 0.03f;
                break;
            case FigureMotion.Walking:
                step = MathF.Sin(time * WalkRate);
                bob = MathF.Abs(step) * 0.07f;
                roll = step * 0.06f;
                armOut = 0.3f;
                break;
            default:
                bob = (MathF.Sin(time * BreatheRate) * 0.5f + 0.5f) * 0.025f;
                break;
        }
        var body = Matrix4x4.CreateRotationZ(roll) * Matrix4x4.CreateTranslation(0, bob, 0) * world;
        // The feet stay on the ground while the body bobs; the arms hang from the shoulders, raised sideways by
        // armOut and over the head by armUp, and swing with the steps while walking.
        float armSwing = motion == FigureMotion.Walking ? 0.5f : 0f;
        return new FigurePose(body, Foot(-1, step, world), Foot(1, step, world),
            Arm(-1, armOut + armUp * 1.2f, step * armSwing, body), Arm(1, armOut + armUp * 1.2f, step * armSwing, body));
    }

    static Matrix4x4 Foot(int side, float step, in Matrix4x4 world)
    {
        float swing = step * side * 0.12f;
        float lift = MathF.Max(0f, step * side) * 0.06f;
        return Matrix4x4.CreateTranslation(side * FootOffset, FootHeight + lift, swing) * world;
    }

    static Matrix4x4 Arm(int side, float raise, float swing, in Matrix4x4 body) =>
        Matrix4x4.CreateTranslation(0, -ArmHalfLength, 0) * Matrix4x4.CreateRotationX(swing * side) * Matrix4x4.CreateRotationZ(side * raise)
        * Matrix4x4.CreateTranslation(side * ShoulderOffset, ShoulderHeight, 0) * body;
}
