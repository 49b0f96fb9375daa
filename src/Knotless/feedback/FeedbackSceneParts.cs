using Knotless.Engine;
using Knotless.Engine.Particles;
using Knotless.Engine.Rendering;
using Knotless.Engine.UI;
using Tutorial;

/// <summary>
/// Adds the feedback, tutorial, analytics and development-tool objects to a game scene: the sound object (audio
/// player, <see cref="AudioManager"/> with the synthesised clips, <see cref="SoundManager"/>,
/// <see cref="HapticManager"/>), the analytics reporter, the tutorial guide with its pointer, and the development
/// panel with the console. Services (audio player, haptics, analytics and social clients) are the host's; the parts
/// work without them.
/// </summary>
public static class FeedbackSceneParts
{
    /// <summary>The objects created by <see cref="Add"/>.</summary>
    public sealed record Parts(
        SceneObject Sound,
        AudioManager AudioManager,
        HapticManager HapticManager,
        AnalyticsManager AnalyticsManager,
        SceneObject TutorialGuide,
        TutorialManager TutorialManager,
        TutorialPointerImage TutorialPointerImage,
        DevelopmentPanel DevelopmentPanel,
        DebugEvents Console);

    /// <param name="scene">The game scene.</param>
    /// <param name="ropeShapes">The rope-shape store captures go into (the one the levels take their shapes from).</param>
    /// <param name="developmentPanelOpen">Open the development panel at start (the --dev switch).</param>
    /// <param name="uiRoot">The canvas object of the screens; the development panel's widgets go there. Without it the
    /// panel works without widgets (headless runs).</param>
    public static Parts Add(Scene scene, RopePositionsSO ropeShapes, bool developmentPanelOpen = false, SceneObject? uiRoot = null)
    {
        var sound = scene.CreateObject("Sound");
        sound.AddComponent<AudioSource>();
        var audio = new AudioManager { audioClips = ClipSynth.CreateAudioClips() };
        sound.AddComponent(audio);
        sound.AddComponent<SoundManager>();
        var haptics = sound.AddComponent<HapticManager>();

        var analyticsObject = scene.CreateObject("Analytics");
        var analytics = analyticsObject.AddComponent<AnalyticsManager>();

        // The guide is built as a template so its pointer exists before the guide looks for it.
        TutorialPointerImage? image = null;
        var guideTemplate = new Template("TutorialGuide", root =>
        {
            root.AddComponent<TutorialManager>();
            var pointer = scene.CreateObject("TutorialPointer", root);
            pointer.AddComponent<TutorialPointer>();
            // The image the screens switch on when a tutorial level starts; drawn in the world, not on the canvas.
            var hand = pointer.AddComponent<UiImage>();
            hand.Picture = UiPicture.Pointer;
            // Hidden until the player starts a tutorial level (the screens switch it on) or the level is reset.
            hand.Enabled = false;
            image = pointer.AddComponent<TutorialPointerImage>();
        });
        // The marks listen on an object of their own that stays active, so the guide finds the positions of a level
        // built while it was off.
        var marks = scene.CreateObject("TutorialMarks").AddComponent<TutorialMarks>();
        var guide = scene.Instantiate(guideTemplate, Vec3.Zero, Quat.Identity);
        var tutorial = guide.GetComponent<TutorialManager>()!;
        tutorial.marks = marks;
        // The level flow controller switches the guide on for tutorial levels only.
        if (scene.FindComponent<GameManager>() is { } game && game.tutorialManager is null) game.tutorialManager = guide;

        DebugEvents? console = null;
        var panelTemplate = new Template("DevelopmentPanel", root =>
        {
            var panel = root.AddComponent<DevelopmentPanel>();
            panel.isOpen = developmentPanelOpen;
            root.AddComponent<ChangeIsland>();
            root.AddComponent<GetRopes>();
            root.AddComponent<StoreParticles>().ropePositionsSO = ropeShapes;
            var consoleObject = scene.CreateObject("DebugConsole", root);
            console = consoleObject.AddComponent<DebugEvents>();
        });
        var panelObject = scene.Instantiate(panelTemplate, Vec3.Zero, Quat.Identity);
        var panel = panelObject.GetComponent<DevelopmentPanel>()!;
        if (uiRoot is not null) DevelopmentPanelView.Build(uiRoot, panel);

        return new Parts(sound, audio, haptics, analytics, guide, tutorial, image!,
            panel, console!);
    }

    /// <summary>Gives a rope its untangle effect: a burst of sparks on an object two levels below the rope, played when
    /// the rope's meeples are freed. The sparks take the rope's colour when it plays (the colour of the rope's
    /// renderer), or <paramref name="color"/> for a rope without one.</summary>
    public static ParticleEmitter AddRopeEffect(SceneObject rope, Rgba? color = null)
    {
        var holder = rope.Scene.CreateObject("Effects", rope);
        var burst = rope.Scene.CreateObject("UntieBurst", holder);
        var emitter = burst.AddComponent<ParticleEmitter>();
        // A quick pop: fast out and up, slowed by drag so the sparks hang near the rope, shrinking and fading
        // within about a second; a quarter are white sparkles, and a flash rings out from the middle at once.
        emitter.BurstCount = 32;
        emitter.SparkleShare = 0.25f;
        emitter.SparkleSize = 0.75f;
        emitter.Lifetime = 0.85f;
        emitter.Jitter = 0.3f;
        emitter.Speed = 8f;
        emitter.ConeAngle = 65f;
        // Tipped a little along +z, away from a camera behind the islands, so the pop also rises on screen.
        emitter.Direction = new Vec3(0f, 1f, 0.3f);
        emitter.Gravity = new Vec3(0f, -3.5f, 0f);
        emitter.Drag = 2.5f;
        emitter.StartSize = 1.1f;
        emitter.EndSize = 0.2f;
        emitter.SizeJitter = 0.3f;
        emitter.SpinSpeed = 240f;
        emitter.FlashSize = 3.4f;
        emitter.FlashDuration = 0.35f;
        var c = color ?? Rgba.White;
        emitter.StartColor = c;
        emitter.EndColor = c with { A = 0f };
        if (color is null) emitter.TintSource = rope.GetComponent<MeshRenderer>();
        burst.AddComponent<ParticleEvents>();
        return emitter;
    }
}
