using Knotless.Desktop.Host;

namespace Knotless.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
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
        var host = new DesktopHost(options, () => new DemoSession());
        return host.Run();
    }
}
