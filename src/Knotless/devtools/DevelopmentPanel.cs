using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The development panel's logic, drawn by the UI toolkit: open or closed (F1 or the --dev switch), the
/// development-mode toggle, the capture button and the console. A capture records every rope's shape into the store
/// and, when the store came from a shape file, writes the file back so the arranged shapes ship with the game.
/// Hidden from players unless opened.
/// </summary>
public sealed class DevelopmentPanel : Component
{
    /// <summary>Whether the panel is shown.</summary>
    public bool isOpen;
    /// <summary>The development-mode toggle of the panel.</summary>
    public PlainToggle developmentToggle = new(false);
    public ChangeIsland? changeIsland;
    public GetRopes? getRopes;
    public StoreParticles? storeParticles;
    /// <summary>The console below the panel.</summary>
    public DebugEvents? console;
    /// <summary>Shape file to write captures to; when empty, the store's own source file is used.</summary>
    public string shapeFilePath = "";
    /// <summary>The panel's widgets, shown while the panel is open (null without a canvas).</summary>
    public SceneObject? view;
    /// <summary>The toggle widget that mirrors <see cref="developmentToggle"/>, or null.</summary>
    public UiToggle? modeToggle;

    /// <summary>Result line of the last capture, for the panel to show.</summary>
    public string LastCaptureStatus { get; private set; } = "";
    /// <summary>Number of rope records in the store after the last capture.</summary>
    public int LastCaptureCount { get; private set; }

    protected internal override void Awake()
    {
        changeIsland ??= GetComponentInChildren<ChangeIsland>();
        getRopes ??= GetComponentInChildren<GetRopes>();
        storeParticles ??= GetComponentInChildren<StoreParticles>();
        console ??= GetComponentInChildren<DebugEvents>();
    }

    protected internal override void Start() => Open(isOpen);

    /// <summary>Opens or closes the panel (the F1 key).</summary>
    public void Toggle() => Open(!isOpen);

    /// <summary>Shows or hides the panel.</summary>
    public void Open(bool open)
    {
        isOpen = open;
        if (view is not null && view.ActiveSelf != open) view.SetActive(open);
    }

    /// <summary>Sets the development-mode toggle and announces the change, as a click on the toggle does.</summary>
    public void SetDevelopmentMode(bool on)
    {
        if (developmentToggle.IsOn == on) return;
        developmentToggle.IsOn = on;
        if (modeToggle is not null) modeToggle.isOn = on;
        changeIsland?.TurnDevelpmentModeOn(developmentToggle);
    }

    /// <summary>The capture button: every rope reports its shape into the store, then the store is written to the
    /// shape files it belongs to (see <see cref="ShapeFilePaths"/>). A failed write is reported on the console and in
    /// the log; the captured shapes stay in memory and the old file stays whole.</summary>
    public void CaptureShapes()
    {
        getRopes?.RequestRopeParticles();
        var store = storeParticles?.ropePositionsSO;
        if (store is null) { Report("No rope-shape store to capture into", warn: true); return; }
        LastCaptureCount = store.ropePositions.Count;
        var paths = ShapeFilePaths(store);
        if (paths.Count == 0)
        {
            Report("Rope shapes captured (" + LastCaptureCount + " ropes); no shape file to write", warn: false);
            return;
        }
        foreach (string path in paths)
        {
            if (RopeShapeExporter.Save(store, path) is { } why) Report(path + ": rope shapes could not be written (" + why + ")", warn: true);
            else Report("Rope shapes saved to " + path + " (" + LastCaptureCount + " ropes)", warn: false);
        }
    }

    /// <summary>The files a capture writes: <see cref="shapeFilePath"/> when set, else the file the store was loaded
    /// from, preceded by its source-tree original when the game runs from a build of the source tree.</summary>
    public List<string> ShapeFilePaths(RopePositionsSO store)
    {
        if (shapeFilePath.Length > 0) return new List<string> { shapeFilePath };
        string src = store.Source;
        if (!src.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return new List<string>();
        return ShapeFileLocator.Targets(src, AppContext.BaseDirectory);
    }

    /// <summary>The console's text, for drawing.</summary>
    public string ConsoleText => console?.debugText?.Text ?? "";

    void Report(string line, bool warn)
    {
        LastCaptureStatus = line;
        if (warn) Log.Warning(line); else Log.Info(line);
        DebugEvents.OnDebugAction(line);
    }
}
