/*
 * Steps a raid with 194 added, engaged soldiers for 20 seconds of wall time, then prints the
 * navigation's bake count.
 */
namespace Kelmora.Bench;
public sealed class ProfScratch : IBenchmark
{
    public string Name => "profscratch";
    public void Run(BenchReport report)
    {
        using var r = new Raid(true, 194, true);
        r.WarmFor(20000);
        var nav = r.Engine.Navigation;
        Console.WriteLine($"bakes {nav.Bakes}");
    }
}
