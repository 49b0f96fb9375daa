/*
 * Builds a small level in its constructor and lets tests drive its meeples through static events.
 * Construction resets the event hubs, lays out islands, rope and meeples, hooks up the two
 * recorders, announces the level as loaded and steps one frame, so a test starts from a running
 * level. A test then calls Free to raise the meeple event for the rope, steps Host, and reads
 * Events, CheckAllMeeples and Occupied. The hubs are shared by the whole process, so creating or
 * disposing one fixture also resets them for another that is still alive.
 */
using Knotless.Engine;
using Knotless.Engine.Rendering;

namespace Knotless.Tests.Gameplay;

/// <summary>
/// Islands 32 units apart along z (the last has no next island), one Color1 rope from island 0's start anchor at
/// (0, 0.5, 4) to the next island's end anchor at (0, 0.5, 28), and Color1 meeples on island 0's spots. Records the
/// meeple events raised.
/// </summary>
public sealed class MeepleFixture : IDisposable
{
    public readonly HeadlessHost Host = new(new Scene(11));
    public readonly List<SceneObject> Islands = new();
    public readonly List<MeepleControll> Meeples = new();
    public readonly List<AnimationControl> Hooks = new();
    public readonly SceneObject Rope;
    public readonly RopeControler RopeControl;
    public readonly SceneObject HandleObject;
    public readonly SceneObject EndAnchor;
    public readonly ColorsSO Palette = new();
    public readonly List<string> Events = new();
    public int CheckAllMeeples;

    public Scene Scene => Host.Scene;

    /// <summary>
    /// Needs at least two islands, because the rope and end anchor are parented to Islands[1], and
    /// at most two meeples, because only spots 1 and 2 are left for them.
    /// </summary>
    public MeepleFixture(int islands = 2, int meeples = 1, bool active = true)
    {
        EventHubs.ResetAll();
        // Both entries carry Color1, so a lookup by tag alone has two matches: dark grey first,
        // then red.
        Palette.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color1, new Rgba(0.2f, 0.2f, 0.2f, 1f)));
        Palette.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color1, new Rgba(1f, 0f, 0f, 1f)));
        for (int k = 0; k < islands; k++)
        {
            var island = Scene.CreateObject(k == islands - 1 ? "LastIsland" : "Island" + k);
            island.Position = new Vec3(0f, 0f, 32f * k);
            var setup = island.AddComponent<IslandSetup>();
            var spots = Scene.CreateObject("Spots", island);
            setup.destinationsOnIsland = spots;
            // Creation order fixes the child indices that Spot and the meeple placement use. For k
            // = 1 the spots lie at (-2, 0, 32), (0, 0, 31) and (2, 0, 31).
            AddSpot(spots, new Vec3(-2f, 0f, 32f * k), CustomEnums.COLORTAGS.Color2);
            AddSpot(spots, new Vec3(0f, 0f, 32f * k - 1f), CustomEnums.COLORTAGS.Color1);
            AddSpot(spots, new Vec3(2f, 0f, 32f * k - 1f), CustomEnums.COLORTAGS.Color1);
            Islands.Add(island);
        }
        // Linking takes a second pass because each island refers to the one after it, which must
        // already exist.
        for (int k = 0; k + 1 < islands; k++)
        {
            var s = Islands[k].GetComponent<IslandSetup>()!;
            s.nextIsland = Islands[k + 1];
            s.nextIslandDestinations = Islands[k + 1].GetComponent<IslandSetup>()!.destinationsOnIsland;
        }

        Rope = Scene.CreateObject("Rope0", Islands[1]);
        RopeControl = Rope.AddComponent<RopeControler>();
        RopeControl.colorTag = CustomEnums.COLORTAGS.Color1;
        HandleObject = Scene.CreateObject("Handle", Rope);
        HandleObject.Position = new Vec3(0f, 0.5f, 4f);
        HandleObject.AddComponent<Handle>();
        EndAnchor = Scene.CreateObject("EndAnchor", Islands[1]);
        EndAnchor.Position = new Vec3(0f, 0.5f, 28f);
        RopeControl.endAnchor = EndAnchor;
        // The rope hangs under island 1 in the hierarchy, yet island 0 is the one that lists it as
        // controlled.
        Islands[0].GetComponent<IslandSetup>()!.ropesControled.Add(Rope);

        var startSpots = Islands[0].GetComponent<IslandSetup>()!.destinationsOnIsland!;
        for (int i = 0; i < meeples; i++)
        {
            // Skips child 0, whose colour is Color2: meeple 0 stands on spot 1 and meeple 1 on
            // spot 2.
            var spot = startSpots.GetChild(1 + i);
            var m = Scene.CreateObject("Meeple" + i);
            m.Position = spot.Position;
            m.Rotation = VecMath.FromEuler(new Vec3(0f, 180f, 0f));
            m.AddComponent<MeshRenderer>();
            Hooks.Add(MeepleAnimation.AddTo(m));
            var c = m.AddComponent<MeepleControll>();
            c.colorsScriptable = Palette;
            c.colorTag = CustomEnums.COLORTAGS.Color1;
            c.currentIsland = Islands[0];
            c.isActive = active;
            c.moveSpeed = 8f;
            spot.GetComponent<Destination>()!.isDestinationOccupied = true;
            Islands[0].GetComponent<IslandSetup>()!.meeples.Add(m);
            Meeples.Add(c);
        }

        // Subscribed after the reset and before the level is announced, so events raised during
        // loading or the first frame are recorded too.
        EventManager.MeepleOnIslandEvent += OnMeepleOnIsland;
        EventManager.CheckAllMeeplesEvent += OnCheckAll;
        EventManager.OnLevelLoaded(Islands, 0, false);
        Host.Step();
    }

    static void AddSpot(SceneObject parent, Vec3 position, CustomEnums.COLORTAGS tag)
    {
        var spot = parent.Scene.CreateObject("Spot" + parent.ChildCount, parent);
        spot.Position = position;
        spot.AddComponent<Destination>().color = tag;
    }

    /// <summary>
    /// An entry reads like "LastIsland:Meeple0:False".
    /// </summary>
    void OnMeepleOnIsland(SceneObject island, SceneObject meeple, bool isReset) => Events.Add($"{island.Name}:{meeple.Name}:{isReset}");
    void OnCheckAll() => CheckAllMeeples++;

    public SceneObject Spot(int island, int index) => Islands[island].GetComponent<IslandSetup>()!.destinationsOnIsland!.GetChild(index);
    public bool Occupied(int island, int index) => Spot(island, index).GetComponent<Destination>()!.isDestinationOccupied;

    public void Free() => EventManager.OnMeepleFree(Rope);

    public void Dispose() => EventHubs.ResetAll();
}
