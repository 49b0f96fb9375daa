using Knotless.Engine;

namespace Tutorial;

/// <summary>
/// Keeps the tutorial anchor positions of the level being built, whether or not the guide listens at that moment.
/// The builder marks the anchors before the level flow controller switches the guide on for a tutorial level, so a
/// guide switched off during the build (after a level that was not a tutorial level) would otherwise point at the
/// positions of an earlier level, or at the world's origin. Sits on an object of its own that stays active; the guide
/// takes the positions from it when it is switched on. A new level request forgets the previous level's marks.
/// </summary>
public sealed class TutorialMarks : Component
{
    /// <summary>World position of the tutorial start anchor of the level last built; valid when <see cref="HasStart"/>.</summary>
    public Vec3 StartPosition { get; private set; }
    /// <summary>World position of the tutorial end anchor of the level last built; valid when <see cref="HasEnd"/>.</summary>
    public Vec3 EndPosition { get; private set; }
    /// <summary>Whether the level last built marked a tutorial start anchor.</summary>
    public bool HasStart { get; private set; }
    /// <summary>Whether the level last built marked a tutorial end anchor.</summary>
    public bool HasEnd { get; private set; }

    protected internal override void OnEnable()
    {
        TutorialEvents.SubscribeSetTutorialStartPoint(Subscriptions, MarkStart);
        TutorialEvents.SubscribeSetTutorialEndPoint(Subscriptions, MarkEnd);
        EventManager.SubscribeLoadNewLevel(Subscriptions, Forget);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    void MarkStart(Vec3 position)
    {
        StartPosition = position;
        HasStart = true;
    }

    void MarkEnd(Vec3 position)
    {
        EndPosition = position;
        HasEnd = true;
    }

    void Forget(int level)
    {
        HasStart = false;
        HasEnd = false;
    }
}
