using Knotless.Engine;

namespace Knotless.Desktop.Render;

/// <summary>What the renderer takes from the scene it draws: its interaction snapshot (an empty one for a scene
/// that publishes none) and the look settings of its settings store, read again only when the store changed. The
/// emblems learn the snapshot's palette when the snapshot is first met.</summary>
sealed class SceneBinding
{
    static readonly InteractionSnapshot NoInteraction = new();

    Scene? _scene;
    VisualSettingsWatch _visuals = new(null);

    public InteractionSnapshot Snapshot { get; private set; } = NoInteraction;

    public VisualSettings Visuals => _visuals.Current;

    /// <summary>Follows <paramref name="scene"/>: a scene met for the first time is looked up once (and a scene
    /// without a snapshot each frame until it has one); afterwards only the store's change count is read.</summary>
    public void Follow(Scene scene, ShapeCues cues)
    {
        if (!ReferenceEquals(scene, _scene) || ReferenceEquals(Snapshot, NoInteraction))
        {
            var snapshot = scene.Services.Get<InteractionSnapshot>() ?? NoInteraction;
            if (!ReferenceEquals(scene, _scene)) _visuals = new VisualSettingsWatch(scene.Services.Get<ISettingsStore>());
            if (!ReferenceEquals(snapshot, Snapshot)) cues.Learn(snapshot.Colours);
            _scene = scene;
            Snapshot = snapshot;
        }
        _visuals.Refresh();
    }
}
