using Knotless.Engine;
using Knotless.Engine.Animation;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;

/// <summary>
/// The object templates of the game, built in code from <see cref="GameSettings"/>: the regular island, the last
/// island, the meeple and the rope. An island (local +z toward the next island) carries, in child order: its ground
/// and underside, its start anchors across the front edge (regular island only), its end anchors across the back
/// edge, twelve destination spots (three per colour) and a rope solver with five ropes. Anchors of both rows are
/// numbered left to right as the camera sees them, so ropes s→e and s'→e' cross in plan view exactly when
/// (s − s')(e − e') &lt; 0. Template rope i runs from start anchor i of the previous island to end anchor i.
/// </summary>
public sealed class GameTemplates
{
    public const string AnchorTag = Handle.AnchorTag;

    public GameTemplates(GameSettings settings, ColorsSO palette)
    {
        Settings = settings;
        Palette = palette;
        // Rope is assigned ahead of the island templates, whose build method reads it through the
        // property.
        Rope = new Template("Rope", BuildRope);
        Island = new Template("Island", root => BuildIsland(root, last: false));
        LastIsland = new Template("Island", root => BuildIsland(root, last: true));
        Meeple = new Template("Meeple", BuildMeeple);
    }

    public GameSettings Settings { get; }
    public ColorsSO Palette { get; }
    public Template Island { get; }
    public Template LastIsland { get; }
    public Template Meeple { get; }
    public Template Rope { get; }

    void BuildIsland(SceneObject root, bool last)
    {
        var s = Settings;
        var scene = root.Scene;
        var setup = root.AddComponent<IslandSetup>();

        var ground = scene.CreateObject("Ground", root);
        ground.LocalPosition = new Vec3(0f, -s.groundThickness * 0.5f, 0f);
        ground.LocalScale = new Vec3(s.islandWidth, s.groundThickness, s.islandDepth);
        ground.AddComponent<MeshRenderer>().Kind = MeshKind.IslandGround;
        var groundCollider = ground.AddComponent<BoxCollider>();
        groundCollider.CollidesWithRopes = true;

        var bottom = scene.CreateObject("Bottom", root);
        bottom.LocalPosition = new Vec3(0f, -s.groundThickness - 1.5f, 0f);
        bottom.LocalScale = new Vec3(s.islandWidth * 0.9f, 3f, s.islandDepth * 0.9f);
        bottom.AddComponent<MeshRenderer>().Kind = MeshKind.IslandBottom;

        SceneObject? startAnchors = null;
        if (!last)
        {
            startAnchors = scene.CreateObject("StartAnchors", root);
            for (int i = 0; i < s.anchorsPerRow; i++)
            {
                var a = CreateAnchor(scene, startAnchors, "StartAnchor" + i, new Vec3(s.AnchorX(i), s.anchorHeight, s.startAnchorZ));
                a.Tag = AnchorTag;
                a.AddComponent<AnchorPoint>();
                var trigger = a.AddComponent<SphereCollider>();
                trigger.IsTrigger = true;
                trigger.Radius = s.anchorRadius / MaxComponent(a.LocalScale);
            }
        }
        else
        {
            var goal = scene.CreateObject("Goal", root);
            goal.LocalPosition = new Vec3(0f, 1.5f, s.startAnchorZ - 1f);
            goal.LocalScale = new Vec3(0.2f, 3f, 0.2f);
            goal.AddComponent<MeshRenderer>().Kind = MeshKind.Cylinder;
            var flag = scene.CreateObject("Flag", goal);
            flag.LocalPosition = new Vec3(-0.6f, 1.1f, 0f);
            flag.LocalScale = new Vec3(1.2f, 0.7f, 0.05f);
            flag.AddComponent<MeshRenderer>().Kind = MeshKind.Box;
        }

        var endAnchors = scene.CreateObject("EndAnchors", root);
        for (int i = 0; i < s.anchorsPerRow; i++)
            CreateAnchor(scene, endAnchors, "EndAnchor" + i, new Vec3(s.AnchorX(i), s.anchorHeight, s.endAnchorZ));

        var spots = scene.CreateObject("Destinations", root);
        var colors = s.SpotColors();
        var perColor = new int[s.ColourCount];
        for (int i = 0; i < colors.Count; i++)
        {
            int c = (int)colors[i];
            var spot = scene.CreateObject("Spot" + i, spots);
            spot.LocalPosition = s.SpotPosition(c, perColor[c]++);
            spot.AddComponent<Destination>().Color = colors[i];
        }

        var solverObject = scene.CreateObject("RopeSolver", root);
        var solver = solverObject.AddComponent<RopeSolver>();
        s.ApplyTo(solver);
        for (int i = 0; i < s.ropesPerIsland; i++)
        {
            var rope = scene.InstantiateLocal(Rope, solverObject);
            rope.Name = "Rope" + i;
            var rc = rope.GetComponent<RopeControler>()!;
            rc.startHandler!.LocalPosition = new Vec3(s.AnchorX(i), s.anchorHeight, s.startAnchorZ - LevelDesign.LevelDesign.IslandSpacing);
            rc.endhandler!.LocalPosition = new Vec3(s.AnchorX(i), s.anchorHeight, s.endAnchorZ);
            setup.ropesControled.Add(rope);
        }

        setup.islandGround = ground;
        setup.islandBottom = bottom;
        setup.startAnchors = startAnchors;
        setup.endAnchors = endAnchors;
        setup.destinationsOnIsland = spots;
        setup.mySolver = solverObject;
    }

    static SceneObject CreateAnchor(Scene scene, SceneObject parent, string name, Vec3 local)
    {
        var a = scene.CreateObject(name, parent);
        a.LocalPosition = local;
        a.LocalScale = new Vec3(0.6f, 0.8f, 0.6f);
        a.AddComponent<MeshRenderer>().Kind = MeshKind.Post;
        return a;
    }

    static float MaxComponent(Vec3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    void BuildRope(SceneObject root)
    {
        var s = Settings;
        var scene = root.Scene;
        var actor = root.AddComponent<RopeActor>();
        s.ApplyTo(actor);
        var rc = root.AddComponent<RopeControler>();
        rc.colorsScriptable = Palette;
        root.AddComponent<GetRopePositions>();
        root.AddComponent<MeshRenderer>().Kind = MeshKind.Rope;

        var start = scene.CreateObject("StartHandle", root);
        start.AddComponent<MeshRenderer>().Kind = MeshKind.Knob;
        var pick = start.AddComponent<SphereCollider>();
        pick.Radius = s.handleRadius;
        start.AddComponent<Handle>();

        var end = scene.CreateObject("EndHandle", root);
        end.LocalScale = new Vec3(0.8f);
        end.AddComponent<MeshRenderer>().Kind = MeshKind.Knob;

        // The untangle effect, two levels below the rope, in the rope's colour when it plays.
        FeedbackSceneParts.AddRopeEffect(root);

        actor.StartPin = start;
        actor.EndPin = end;
        rc.startHandler = start;
        rc.endhandler = end;
    }

    void BuildMeeple(SceneObject root)
    {
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Kind = MeshKind.Meeple;
        renderer.CastsShadow = true;
        MeepleAnimation.AddTo(root);
        var mc = root.AddComponent<MeepleControll>();
        // The speed is copied as a number, so a later change to the settings does not reach a
        // meeple already built.
        mc.moveSpeed = Settings.meepleMoveSpeed;
        mc.colorsScriptable = Palette;
    }
}
