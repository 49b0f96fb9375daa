using Knotless.Engine;

/// <summary>Reports, before the first frame, the level files that were refused and the data warnings: each goes to
/// the engine log and to the debug console.</summary>
public sealed class LevelContentReport : Component
{
    public List<string> errors = new();
    public List<string> warnings = new();

    protected internal override void Start()
    {
        foreach (var e in errors)
        {
            Log.Error(e);
            DebugEvents.OnDebugAction(e);
        }
        foreach (var w in warnings)
        {
            Log.Warning(w);
            DebugEvents.OnDebugAction(w);
        }
    }
}
