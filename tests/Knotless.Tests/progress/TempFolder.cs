namespace Knotless.Tests.Progress;

/// <summary>A fresh data folder per test, removed afterwards; stands in for <c>KNOTLESS_DATA_DIR</c>.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knotless-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The settings file the game would use with <c>KNOTLESS_DATA_DIR</c> set to this folder.</summary>
    public string SettingsFile =>
        System.IO.Path.Combine(DataDirectory.Resolve(k => k == DataDirectory.OverrideVariable ? Path : null), DataDirectory.SettingsFileName);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A clock fixed at one moment, for predictable names of moved-aside files.</summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
