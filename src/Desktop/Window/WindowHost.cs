namespace Kelmora.Desktop;

/// <summary>The native window.</summary>
public static class WindowHost
{
    public static int Run(Options o)
    {
        Console.Error.WriteLine("kelmora: the window is not built yet; use --headless");
        return 1;
    }
}
