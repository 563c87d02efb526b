using System.Text.RegularExpressions;

namespace Kelmora.Platform.Tests.Navigation;

/// <summary>
/// Navigation stands on physics and physics on the collision library, each only on the one below: a name that
/// crosses the wall gets caught here rather than in a review.
/// </summary>
public class LayeringTests
{
    private static string Root()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kelmora.sln"))) d = d.Parent;
        Assert.NotNull(d);
        return d!.FullName;
    }

    private static IEnumerable<(string path, string text)> Sources(string root, params string[] folders) =>
        folders.SelectMany(f => Directory.EnumerateFiles(Path.Combine(root, f), "*.cs", SearchOption.AllDirectories))
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Select(p => (Path.GetRelativePath(root, p).Replace('\\', '/'), File.ReadAllText(p)));

    /// <summary>Code with the comments taken out, so that a comment may say what it likes.</summary>
    private static string Code(string text) => Regex.Replace(text, @"//[^\n]*|/\*.*?\*/", "", RegexOptions.Singleline);

    private static void AssertNone(IEnumerable<(string path, string text)> files, Regex forbidden, string what)
    {
        var found = files.SelectMany(f => forbidden.Matches(Code(f.text)).Select(m => $"{f.path}: {m.Value}")).Distinct().ToList();
        Assert.True(found.Count == 0, $"{what}:\n" + string.Join("\n", found));
    }

    [Fact]
    public void Navigation_uses_physics_own_types_and_not_the_collision_library()
    {
        var root = Root();
        AssertNone(Sources(root, "src/Platform/Navigation"),
            new Regex(@"\bJitter\w*|\bJ(Vector|BoundingBox|Quaternion|Matrix)\b|\bRigidBody\w*|\bColliderBody\b|\.Bodies\b"),
            "navigation reaches past physics");
    }

    [Fact]
    public void Physics_names_no_navigation_type()
    {
        var root = Root();
        // Every type the navigation folder declares, so that a new one is covered without a change here.
        var names = Sources(root, "src/Platform/Navigation")
            .SelectMany(f => Regex.Matches(Code(f.text), @"\b(?:class|struct|record|enum|interface)\s+(?:struct\s+|class\s+)?(\w+)").Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        Assert.Contains("NavigationAgent", names);
        AssertNone(Sources(root, "src/Platform/Physics"),
            new Regex($@"\b({string.Join("|", names)})\b|\.Navigation\b"),
            "physics knows navigation");
    }

    [Fact]
    public void The_collision_library_is_named_only_behind_physics()
    {
        var root = Root();
        var allowed = new[] { "src/Platform/Physics/", "tests/Platform.Tests/Physics/", "bench/Kelmora.Bench/CollisionBench.cs" };
        var files = Sources(root, "src", "tests", "bench").Where(f => !allowed.Any(a => f.path.StartsWith(a, StringComparison.Ordinal)));
        AssertNone(files, new Regex(@"\bJitter2\b"), "the collision library named outside physics");
    }
}
