using Knotless.Desktop.Host;

namespace Knotless.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is [DisplayProbe.ProbeOption]) return DisplayProbe.RunProbe();
        if (!HostOptions.Parse(args, out var options, out string error))
        {
            Console.Error.WriteLine($"Knotless: {error}\n{HostOptions.Usage}");
            return DesktopHost.ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return DesktopHost.ExitOk;
        }
        IGameSession session;
        if (options.Demo) session = new DemoSession();
        else
        {
            var game = GameSession.Open(options.Level, out string problem);
            if (game is null)
            {
                Console.Error.WriteLine($"Knotless: {problem}");
                return options.Level >= 0 ? DesktopHost.ExitUsage : DesktopHost.ExitNoContent;
            }
            session = game;
        }
        var host = new DesktopHost(options, () => session);
        return host.Run();
    }
}
