using System.Reflection;

/// <summary>Application facts taken from the game assembly, or given explicitly (tests).</summary>
public sealed class AppInfo : IAppInfo
{
    public AppInfo(string version) => Version = version;

    public string Version { get; }

    /// <summary>The version of the game assembly, without build metadata ("0.1.0" rather than "0.1.0+abc123").</summary>
    public static AppInfo FromAssembly()
    {
        var asm = typeof(AppInfo).Assembly;
        string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                    ?? asm.GetName().Version?.ToString(3);
        if (string.IsNullOrEmpty(v)) v = "0.0.0";
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return new AppInfo(plus > 0 ? v[..plus] : v);
    }
}
