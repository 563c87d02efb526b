/*
 * Runs the .kscript files in the repository's examples folder, one test case per file, on a
 * headless engine with a fixed seed and a fresh data folder that is deleted afterwards. Examples
 * lists the files and Example_passes_strictly runs one; both find the folder through RepoRoot.
 */
using Kelmora.Desktop;
using Kelmora.Desktop.Scripting;
using Kelmora.Game;

namespace Kelmora.Runner.Tests;

/// <summary>Every shipped example script passes in strict mode, as the README promises.</summary>
public class ExampleScriptTests
{
    public static IEnumerable<object[]> Examples()
    {
        var dir = Path.Combine(RepoRoot(), "examples");
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.kscript").OrderBy(f => f, StringComparer.Ordinal).ToList() : new List<string>();
        // A theory without rows fails in xUnit, so an empty name stands in when there are no
        // files, and the test returns at once for it.
        if (files.Count == 0) yield return new object[] { "" };
        foreach (var f in files) yield return new object[] { Path.GetFileName(f) };
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void Example_passes_strictly(string name)
    {
        if (name == "") return; // no examples shipped yet
        var data = Directory.CreateTempSubdirectory("kelmora-example-").FullName;
        try
        {
            CrossSceneState.ResetToProcessStart(); // as a new process would start
            var o = new Options { Headless = true, Script = Path.Combine(RepoRoot(), "examples", name), Seed = 1, DataDir = data, Strict = true };
            using var engine = Program.CreateEngine(o, install: false);
            var output = new StringWriter();
            var outcome = HeadlessRunner.RunScript(engine, o, output);
            Assert.True(outcome == ScriptOutcome.Passed, $"{name}: {outcome}\n{output}");
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    internal static string RepoRoot()
    {
        // Climbs from the build output folder to the nearest one that holds Kelmora.sln; above the
        // file system root Parent is null and the loop ends.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kelmora.sln"))) return d.FullName;
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }
}
