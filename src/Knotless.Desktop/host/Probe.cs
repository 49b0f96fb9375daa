using System.Text.Json;
using Knotless.Desktop.Render;
using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;

namespace Knotless.Desktop.Host;

/// <summary>
/// Writes, next to a screenshot, where the scene's ropes, handles and anchors were on screen in that frame, so
/// tests can check the pixels there. Handles and anchors are listed in scene order, as tap-handle and tap-anchor count them.
/// </summary>
public static class Probe
{
    /// <summary>Writes the probe of this frame to <paramref name="path"/> (see <see cref="AtomicFile"/>); null when
    /// written, else why it was not.</summary>
    public static string? Write(string path, Scene scene, SceneRenderer renderer, Vec2 screen, long frame)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true })) Write(w, scene, renderer, screen, frame);
        return AtomicFile.TryWrite(path, stream.GetBuffer().AsSpan(0, (int)stream.Length));
    }

    static void Write(Utf8JsonWriter w, Scene scene, SceneRenderer renderer, Vec2 screen, long frame)
    {
        var cam = scene.Physics.MainCamera;
        var list = new List<MeshRenderer>();
        scene.FindComponents(list);
        w.WriteStartObject();
        w.WriteNumber("frame", frame);
        w.WriteNumber("time", scene.Clock.Time);
        Pair(w, "screen", screen);
        w.WriteBoolean("camera", cam is not null);
        // Whether the game camera rests at its target (false while it glides).
        w.WriteBoolean("cameraResting", scene.FindComponent<MainCameraController>() is { _positionReached: true });
        w.WriteStartArray("ropes");
        foreach (var r in list)
        {
            if (r.Kind != MeshKind.Rope || !r.IsActiveAndEnabled) continue;
            if (!renderer.TryGetRopeMidpoint(r, out var mid)) continue;
            Item(w, r, mid, cam, screen, renderer);
        }
        w.WriteEndArray();
        w.WriteStartArray("handles");
        foreach (var h in Handles(scene)) Item(w, h, h.SceneObject.Position, cam, screen, renderer);
        w.WriteEndArray();
        w.WriteStartArray("anchors");
        foreach (var a in Anchors(scene)) Item(w, a, a.SceneObject.Position, cam, screen, renderer);
        w.WriteEndArray();
        w.WriteStartArray("meeples");
        foreach (var r in list)
            if (r.Kind == MeshKind.Meeple && r.IsActiveAndEnabled) Item(w, r, r.SceneObject.Position, cam, screen, renderer);
        w.WriteEndArray();
        // Where ropes crossed in the last frame drawn: the point on the lower rope's centre line and the lower rope's
        // colour; points along the lower rope next to the crossing, where its shadow falls, and farther off, where
        // none does.
        w.WriteStartArray("crossings");
        var crossings = renderer.Crossings;
        for (int i = 0; i < crossings.Count; i++)
        {
            var c = crossings[i];
            if (cam is null || !cam.Model.WorldToScreen(c.Point, screen, out var at)) continue;
            w.WriteStartObject();
            Pair(w, "screen", at);
            w.WriteNumber("gap", c.Gap);
            w.WriteString("colour", renderer.LowerColourOf(i).ToHex());
            foreach (var (name, from, to) in new[] { ("near", 0.25f, 1.1f), ("far", 2.6f, 3.4f) })
            {
                w.WriteStartArray(name);
                for (int side = -1; side <= 1; side += 2)
                    for (float d = from; d <= to + 1e-3f; d += 0.05f)
                        if (cam.Model.WorldToScreen(c.Point + c.Along * (side * d), screen, out var p))
                        {
                            w.WriteStartArray(); w.WriteNumberValue(p.X); w.WriteNumberValue(p.Y); w.WriteEndArray();
                        }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        Widgets(w, scene);
        w.WriteEndObject();
    }

    /// <summary>Every widget the screens draw this frame, in drawing order: its path of object names from the canvas,
    /// kind, box in window pixels and, for text, its text and its height in pixels before any shrinking to fit ("pixels") and as drawn ("drawnPixels").</summary>
    static void Widgets(Utf8JsonWriter w, Scene scene)
    {
        w.WriteStartArray("widgets");
        var graphics = new List<Knotless.Engine.UI.UiGraphic>();
        foreach (var canvas in scene.FindComponents<Knotless.Engine.UI.UiCanvas>())
        {
            canvas.CollectVisible(graphics);
            foreach (var g in graphics)
            {
                var box = canvas.ToScreen(g.Rect.Box);
                w.WriteStartObject();
                var path = new List<string>();
                for (var o = g.SceneObject; o is not null && o != canvas.SceneObject; o = o.Parent) path.Insert(0, o.Name);
                w.WriteString("path", string.Join('/', path));
                w.WriteString("kind", g.GetType().Name);
                w.WriteStartArray("box"); w.WriteNumberValue(box.X); w.WriteNumberValue(box.Y); w.WriteNumberValue(box.Width); w.WriteNumberValue(box.Height); w.WriteEndArray();
                if (g is Knotless.Engine.UI.UiText t)
                {
                    w.WriteString("text", t.Text);
                    w.WriteNumber("pixels", t.FontSize * canvas.ScaleFactor);
                    w.WriteNumber("drawnPixels", t.DrawnPixels);
                }
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
    }

    static readonly string[] EmblemNames = ["circle", "triangle", "square", "diamond", "star"];

    static void Item(Utf8JsonWriter w, MeshRenderer r, Vec3 world, Camera? cam, Vec2 screen, SceneRenderer renderer)
    {
        w.WriteStartObject();
        w.WriteString("name", r.SceneObject.Name);
        w.WriteString("colour", r.Material.Color.ToHex());
        int emblem = renderer.EmblemOf(r);
        w.WriteString("emblem", emblem >= 0 ? EmblemNames[emblem] : "none");
        w.WriteStartArray("world"); w.WriteNumberValue(world.X); w.WriteNumberValue(world.Y); w.WriteNumberValue(world.Z); w.WriteEndArray();
        bool on = cam is not null && cam.Model.WorldToScreen(world, screen, out var sp) && sp.X >= 0 && sp.Y >= 0 && sp.X < screen.X && sp.Y < screen.Y;
        Vec2 p = default;
        if (cam is not null) cam.Model.WorldToScreen(world, screen, out p);
        w.WriteBoolean("onScreen", on);
        Pair(w, "screen", p);
        if (r.SceneObject.GetComponent<Handle>() is { } h)
        {
            w.WriteBoolean("active", h.IsOnActiveIsland);
            w.WriteBoolean("resting", h.IsAttachedToNewAnchor);
            var cm = r.Scene.FindComponent<ControlManager>();
            w.WriteBoolean("lifted", cm is not null && ReferenceEquals(cm.activeHandle, r.SceneObject));
        }
        if (r.SceneObject.GetComponent<Knotless.Engine.Animation.Animator>() is { } anim)
        {
            w.WriteBoolean("walking", anim.GetBool("Walking"));
            w.WriteBoolean("balance", anim.GetBool("Balance"));
            w.WriteBoolean("finished", anim.GetBool("Finished"));
        }
        if (r.SceneObject.GetComponent<AnchorPoint>() is { } a)
        {
            w.WriteBoolean("active", a.IsOnActiveIsland);
            w.WriteBoolean("occupied", a.IsOccupied);
        }
        w.WriteEndObject();
    }

    static void Pair(Utf8JsonWriter w, string name, Vec2 v)
    {
        w.WriteStartArray(name); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteEndArray();
    }

    /// <summary>The rope start handles a player can pick (knobs with a <see cref="Handle"/>), in scene order; every knob in scenes without them.</summary>
    public static List<MeshRenderer> Handles(Scene scene) => OfKind(scene, MeshKind.Knob, o => o.GetComponent<Handle>() is not null);

    /// <summary>The anchors a handle can go to (posts with an <see cref="AnchorPoint"/>), in scene order; every post in scenes without them.</summary>
    public static List<MeshRenderer> Anchors(Scene scene) => OfKind(scene, MeshKind.Post, o => o.GetComponent<AnchorPoint>() is not null);

    static List<MeshRenderer> OfKind(Scene scene, MeshKind kind, Func<SceneObject, bool> game)
    {
        var all = new List<MeshRenderer>();
        scene.FindComponents(all);
        var result = new List<MeshRenderer>();
        foreach (var r in all) if (r.Kind == kind && r.IsActiveAndEnabled && game(r.SceneObject)) result.Add(r);
        if (result.Count > 0) return result;
        foreach (var r in all) if (r.Kind == kind && r.IsActiveAndEnabled) result.Add(r);
        return result;
    }
}
