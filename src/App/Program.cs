namespace Launcher.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("launcher: not wired yet");
        return 0;
    }
}
