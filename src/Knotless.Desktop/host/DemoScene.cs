/*
 * Fills an empty scene with a fixed picture made in code, without loading any level. Build
 * registers the interaction snapshot, then creates the camera, the islands, the ropes with their
 * anchors and handles, the free anchors and the figures. Island and Anchor create the repeated
 * pieces and return them for Build to parent, pin or recolour. One index from 0 to 3 ties a rope,
 * its two anchors, its handle and a colour together.
 */
using Knotless.Engine;
using Knotless.Engine.Animation;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;

namespace Knotless.Desktop.Host;

/// <summary>
/// A small stand-alone scene of two islands joined by crossing ropes, with figures in every pose, drawn when no
/// game content is available (or with --demo), so the window, loop and renderer can be seen working.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Indexed by rope and figure number and cast to COLORTAGS in the snapshot, so the loops of
    /// four in Build need at least four entries here.
    /// </summary>
    public static readonly Rgba[] Colours =
    [
        new(0.93f, 0.27f, 0.30f), new(0.22f, 0.55f, 0.95f), new(0.98f, 0.78f, 0.15f), new(0.30f, 0.78f, 0.38f),
    ];

    public static void Build(Scene scene)
    {
        // Nothing is lifted in the demo; its snapshot offers the free anchors to the pointer and names the colours.
        var snapshot = new InteractionSnapshot();
        for (int i = 0; i < Colours.Length; i++) snapshot.Colours.Add(new MyColor((CustomEnums.COLORTAGS)i, Colours[i]));
        scene.Services.Set(snapshot);
        var camObj = scene.CreateObject("Main Camera");
        camObj.Position = new Vec3(0f, 20f, -14f);
        camObj.Rotation = Quaternion.CreateFromAxisAngle(Vec3.UnitX, 50f * MathF.PI / 180f);
        camObj.AddComponent<Camera>().FieldOfViewY = 50f;

        // The island centres are 32 apart in z. Start anchors sit at z = 4 and end anchors at 32 -
        // 4 = 28, so each rope spans 24 units in depth.
        var near = Island(scene, "Island0", new Vec3(0, 0, 0));
        var far = Island(scene, "Island1", new Vec3(0, 0, 32f));
        var solverObj = scene.CreateObject("Ropes");
        solverObj.AddComponent<RopeSolver>();
        // Start anchors along the front edge of the near island, end anchors on the far island, crossing.
        int[] ends = [1, 3, 0, 2];
        // Columns lie at x = -4.5 + 3n, and ends[i] is the far column of rope i. Rope 0 runs from
        // -4.5 to -1.5, rope 1 from -1.5 to 4.5, rope 2 from 1.5 to -4.5 and rope 3 from 4.5 to
        // 1.5, so three pairs cross: 0-2, 1-2 and 1-3. Keep ends a permutation of 0 to 3, or two
        // ropes share an anchor spot.
        for (int i = 0; i < 4; i++)
        {
            var start = Anchor(scene, near, new Vec3(-4.5f + i * 3f, 0.4f, 4f), i);
            // Created with -1, so it starts white, and then painted in its rope's colour on the
            // next line.
            var end = Anchor(scene, far, new Vec3(-4.5f + ends[i] * 3f, 0.4f, -4f), -1);
            end.GetComponent<MeshRenderer>()!.Material.Color = Colours[i];
            var rope = scene.CreateObject("Rope" + i, solverObj);
            var rr = rope.AddComponent<MeshRenderer>();
            rr.Kind = MeshKind.Rope;
            rr.Material.Color = Colours[i];
            var handle = scene.CreateObject("Handle", rope);
            handle.Position = start.Position;
            handle.LocalScale = new Vec3(0.9f);
            var hr = handle.AddComponent<MeshRenderer>();
            hr.Kind = MeshKind.Knob;
            hr.Material.Color = Colours[i];
            var actor = rope.AddComponent<RopeActor>();
            actor.ParticleCount = 28;
            // The near end is pinned to the handle rather than to the anchor it sits on; the far
            // end is pinned to its anchor directly.
            actor.StartPin = handle;
            actor.EndPin = end;
            // Comes after the particle count and both pins are set, since these define the line to
            // lay the rope along.
            actor.LayStraight();
            start.GetComponent<MeshRenderer>()!.Material.Color = Colours[i];
        }
        // Free anchors.
        snapshot.OpenAnchors.Add(Anchor(scene, near, new Vec3(-3f, 0.4f, 0.5f), -1));
        snapshot.OpenAnchors.Add(Anchor(scene, near, new Vec3(3f, 0.4f, 0.5f), -1));

        // Names of animator flags, one per figure; the empty first entry sets no flag and leaves
        // that figure in its default pose.
        string[] poses = ["", "Walking", "Balance", "Finished"];
        for (int i = 0; i < 4; i++)
        {
            var m = scene.CreateObject("Meeple" + i);
            m.Position = new Vec3(-4.5f + i * 3f, 0f, -2.5f);
            // A half turn plus a small fan: the four figures are offset by -0.45, -0.15, 0.15 and
            // 0.45 radians.
            m.Rotation = Quaternion.CreateFromAxisAngle(Vec3.UnitY, MathF.PI + 0.3f * (i - 1.5f));
            m.LocalScale = new Vec3(1.2f);
            var r = m.AddComponent<MeshRenderer>();
            r.Kind = MeshKind.Meeple;
            r.Material.Color = Colours[i];
            r.CastsShadow = true;
            var a = m.AddComponent<Animator>();
            if (poses[i].Length > 0) a.SetBool(poses[i], true);
        }
    }

    /// <summary>
    /// The returned parent keeps its own scale, and only the Ground and Bottom children are
    /// stretched, so anchors parented to the island can be placed in plain scene units.
    /// </summary>
    static SceneObject Island(Scene scene, string name, Vec3 at)
    {
        var island = scene.CreateObject(name);
        island.Position = at;
        var ground = scene.CreateObject("Ground", island);
        ground.LocalPosition = new Vec3(0, -0.5f, 0);
        ground.LocalScale = new Vec3(12f, 1f, 12f);
        var g = ground.AddComponent<MeshRenderer>();
        g.Kind = MeshKind.IslandGround;
        g.Material.Color = new Rgba(0.55f, 0.82f, 0.42f);
        var bottom = scene.CreateObject("Bottom", island);
        // For meshes one unit high and centred, the ground spans y = 0 to -1 and this part -1 to
        // -4, so the two meet without a gap.
        bottom.LocalPosition = new Vec3(0, -2.5f, 0);
        bottom.LocalScale = new Vec3(10.8f, 3f, 10.8f);
        var b = bottom.AddComponent<MeshRenderer>();
        b.Kind = MeshKind.IslandBottom;
        b.Material.Color = new Rgba(0.62f, 0.5f, 0.4f);
        return island;
    }

    /// <summary>
    /// The position is relative to the island. A colour of 0 or more indexes Colours; a negative
    /// one gives a white post.
    /// </summary>
    static SceneObject Anchor(Scene scene, SceneObject island, Vec3 local, int colour)
    {
        var a = scene.CreateObject("Anchor", island);
        a.Tag = "Anchor";
        a.LocalPosition = local;
        a.LocalScale = new Vec3(0.6f, 0.8f, 0.6f);
        var r = a.AddComponent<MeshRenderer>();
        r.Kind = MeshKind.Post;
        r.Material.Color = colour >= 0 ? Colours[colour] : Rgba.White;
        a.AddComponent<SphereCollider>().IsTrigger = true;
        return a;
    }
}
