using Knotless.Desktop.Host;

namespace Knotless.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is [DisplayProbe.ProbeOption]) return DisplayProbe.RunProbe();
        if (!HostOptions.Parse(args, out var options, out string error))
        {
            Console.Error.WriteLine($"Knotless: {error} (see --help)");
            return DesktopHost.ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return DesktopHost.ExitOk;
        }
        // The game is loaded once the window can be opened, so a run without a display says only that.
        IGameSession? session = null;
        IGameSession Create()
        {
            if (options.Demo) return session = new DemoSession();
            bool scripted = options.Script is not null || options.Frames > 0 || options.Measure;
            var game = GameSession.Open(options.Level, followWindowState: !scripted, options.Development, out string problem)
                ?? throw new SessionException(problem, options.Level >= 0 ? DesktopHost.ExitUsage : DesktopHost.ExitNoContent);
            return session = game;
        }
        var host = new DesktopHost(options, Create);
        try { return host.Run(); }
        finally { (session as IDisposable)?.Dispose(); }
    }
}
