namespace Knotless.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Knotless desktop host: not wired yet.");
        return 0;
    }
}
