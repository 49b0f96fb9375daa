/// <summary>Facts about the running application.</summary>
public interface IAppInfo
{
    /// <summary>The application's version string, e.g. "0.1.0".</summary>
    string Version { get; }
}
