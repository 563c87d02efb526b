using System.Diagnostics;
using System.Reflection;

namespace Kelmora.Desktop.Ui;

/// <summary>For the window's benchmarks: runs the calling program again under xvfb-run when there is no display.</summary>
public static class VirtualScreen
{
    /// <summary>Runs <paramref name="entry"/> with <paramref name="args"/> on a virtual screen of that size; returns its exit code.</summary>
    public static int Rerun(string name, Assembly entry, string[] args, int width = 1280, int height = 720)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo("xvfb-run", new[] { "-a", "-s", $"-screen 0 {width}x{height}x24", self }.Concat(
            self.EndsWith("dotnet", StringComparison.Ordinal) ? new[] { entry.Location } : Array.Empty<string>()).Concat(args))
        { UseShellExecute = false };
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"{name}: no display and no xvfb-run; install xvfb");
            return 1;
        }
    }
}
