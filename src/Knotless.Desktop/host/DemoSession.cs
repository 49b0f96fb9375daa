/*
 * Builds a whole new scene at construction and again on restart, so a caller must read Scene
 * afresh each frame; with a null Store the host keeps no window placement.
 */
using Knotless.Engine;

namespace Knotless.Desktop.Host;

/// <summary>The stand-alone demo scene as a session; restart rebuilds it.</summary>
public sealed class DemoSession : IGameSession
{
    public DemoSession() => Scene = Create();

    public Scene Scene { get; private set; }

    public ISettingsStore? Store => null;

    public string Caption => "Knotless - demo scene";

    public void Restart() => Scene = Create();

    public bool HandleEscape() => false;

    static Scene Create()
    {
        var s = new Scene();
        DemoScene.Build(s);
        return s;
    }
}
