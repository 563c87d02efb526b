/*
 * Guards the border between the window's code and the game, by reading sources and by reflection.
 * The first test scans the C# files of each room, global usings across the program and the project
 * files for names of the game; the second makes sure that a new folder is put in one of the lists;
 * the third inspects the types in GameView for members that expose game types. The remaining tests
 * try GameNamesInSource, the scanner the first one relies on, on short samples. The helpers at the
 * end find the repository, list its sources and classify types and members.
 */
using System.Reflection;

namespace Kelmora.Desktop.Tests.GameView;

/// <summary>
/// The window reaches the game through one door, GameView/: renaming a game field then fails the build there
/// instead of a raid somewhere in the renderer, the sound or the HUD.
/// </summary>
public class DoorTests
{
    /// <summary>The window's rooms: none of them may name a type of the game.</summary>
    private static readonly string[] Rooms = { "Host", "Render", "Sound", "Ui", "Devices", "Config" };
    /// <summary>
    /// Kept out of both lists because it is checked the other way round: it may name the game, but
    /// its members may not hand it out.
    /// </summary>
    private const string Door = "GameView";
    /// <summary>The program around the window (command line, headless runs, recordings…), which drives the game itself.</summary>
    private static readonly string[] Program = { "Cli", "Headless", "Recording", "Scripting", "Map", "Packaging", "Properties" };

    [Fact]
    public void No_room_of_the_window_names_a_type_of_the_game()
    {
        string desktop = Path.Combine(RepoRoot(), "src", "Desktop");
        // The scanner needs these names to tell a relative Game.Scenes from some other member
        // called Game.
        var gameNames = TopNamesOfTheGame();
        var offences = new List<string>();
        foreach (var room in Rooms)
        {
            var dir = Path.Combine(desktop, room);
            // Without this, a renamed folder would leave nothing to scan and the test would pass.
            Assert.True(Directory.Exists(dir), $"the room {room}/ is gone from src/Desktop: update {nameof(DoorTests)}.{nameof(Rooms)}");
            foreach (var file in Sources(dir))
                foreach (var n in GameNamesInSource.Find(File.ReadAllText(file), gameNames))
                    offences.Add($"{Relative(file)}:{n.Line} names {n.Name} ({n.How})");
        }
        // A global using anywhere in the program reaches into every room.
        foreach (var file in Sources(desktop))
            if (!Rooms.Any(r => file.StartsWith(Path.Combine(desktop, r) + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
                foreach (var n in GameNamesInSource.Find(File.ReadAllText(file), gameNames))
                    if (n.How == "global using") offences.Add($"{Relative(file)}:{n.Line} names {n.Name} (global using: it reaches every room)");
        // A Using item in a project or build file works like a global using without any C# source
        // showing it, so those files are read as well.
        foreach (var project in ProjectFiles(desktop))
            foreach (var target in GameNamesInSource.GlobalUsingsInProject(File.ReadAllText(project)))
                offences.Add($"{Relative(project)} names {target} (<Using>: a global using for every room)");
        // Offences are gathered first and reported together, so one run shows the whole list.
        Assert.True(offences.Count == 0,
            $"only {Door}/ may name the game; read it there and hand the room a plain record:\n  " + string.Join("\n  ", offences));
    }

    [Fact]
    public void Every_folder_of_the_program_is_a_room_the_door_or_the_program_around_the_window()
    {
        string desktop = Path.Combine(RepoRoot(), "src", "Desktop");
        // Build output is skipped. A folder in neither list fails here, since otherwise it would
        // escape the room scan unnoticed.
        var unknown = Directory.GetDirectories(desktop).Select(Path.GetFileName)
            .Where(d => d is not ("bin" or "obj") && d != Door && !Rooms.Contains(d) && !Program.Contains(d)).ToList();
        Assert.True(unknown.Count == 0,
            $"src/Desktop has folders the door test does not know: {string.Join(", ", unknown)}; add each to {nameof(Rooms)} (window code) or {nameof(Program)}");
    }

    [Fact]
    public void The_door_hands_out_no_object_of_the_game()
    {
        // Without this a room could hold a game object it never names (var p = door.Player) and read it by field.
        var leaks = new List<string>();
        // GameSetup serves to reach the assembly; the types are then picked by their exact
        // namespace.
        var door = typeof(Kelmora.Desktop.GameView.GameSetup).Assembly.GetTypes()
            .Where(t => t.Namespace == "Kelmora.Desktop.GameView" && !t.IsNested && (t.IsPublic || t.IsNotPublic));
        // NonPublic brings in internal members, which the rooms can reach inside the same
        // assembly; Visible drops the private ones later. DeclaredOnly leaves out what is
        // inherited, such as the members of object.
        const BindingFlags Open = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in door)
            foreach (var m in t.GetMembers(Open))
            {
                if (!Visible(m)) continue;
                // A property's accessors are members too, so one leaking property can be listed
                // more than once.
                foreach (var used in TypesOf(m))
                    if (FromTheGame(used)) leaks.Add($"{t.Name}.{m.Name} hands out {used.FullName}");
            }
        Assert.True(leaks.Count == 0, "the door's records must be plain (the window's or the engine's types):\n  " + string.Join("\n  ", leaks));
    }

    public static TheoryData<string, string[]> Sources_and_the_game_names_in_them => new()
    {
        { "using Kelmora.Game;", new[] { "Kelmora.Game" } },
        { "using Kelmora . Game . Scenes ;", new[] { "Kelmora.Game.Scenes" } },
        { "using static Kelmora.Game.Scenes.ControlNames;", new[] { "Kelmora.Game.Scenes.ControlNames" } },
        { "using P = Kelmora.Game.PlayerMovement;", new[] { "Kelmora.Game.PlayerMovement" } },
        { "global using global::Kelmora.Game.Scenes;", new[] { "Kelmora.Game.Scenes" } },
        { "namespace Kelmora.Desktop.Sound { using Game.Scenes; }", new[] { "Game.Scenes" } },
        { "var f = Kelmora.Game.Scenes.ControlNames.FireButton;", new[] { "Kelmora.Game.Scenes.ControlNames.FireButton" } },
        { "global::Kelmora.Game.Enemy e;", new[] { "global::Kelmora.Game.Enemy" } },
        { "bool t = Game.Scenes.ControlNames.IsTouchControl(n);", new[] { "Game.Scenes.ControlNames.IsTouchControl" } },
        { "x = o.Get<Game.PlayerMovement>();", new[] { "Game.PlayerMovement" } },
        { "using K = Kelmora;\nclass C { K.Game.Enemy e; }", new[] { "K.Game.Enemy" } },
        { "using var g = Kelmora.Game.Enemy.Make();", new[] { "Kelmora.Game.Enemy.Make" } },
        { "var s = $\"{Kelmora.Game.PlayerMovement.ItemPrice}₽\";", new[] { "Kelmora.Game.PlayerMovement.ItemPrice" } },
        { "var s = $$\"\"\"{ {{Kelmora.Game.Keys.Rubles}} }\"\"\";", new[] { "Kelmora.Game.Keys.Rubles" } },
        { "\nusing Kelmora.Platform;\n\n/* a\nb */ using Kelmora.Game;", new[] { "line 5: Kelmora.Game" } },
        // Not the game: comments, literals, look-alike names, the door itself.
        { "// using Kelmora.Game;\n/* Kelmora.Game.Enemy */", new string[0] },
        { "/// <see cref=\"Kelmora.Game.Enemy\"/> is in a comment", new string[0] },
        { "var a = \"Kelmora.Game.Enemy\"; var b = @\"say \"\"Kelmora.Game\"\"\";", new string[0] },
        { "var a = \"\"\"\n  Kelmora.Game.Enemy \"quoted\"\n  \"\"\";", new string[0] },
        { "var a = $\"{n} Kelmora.Game {{Game.Scenes}}\";", new string[0] },
        { "char q = '\"'; var a = \"x\"; // Kelmora.Game", new string[0] },
        { "using Kelmora.Desktop.GameView; var x = GameNames.FireButton;", new string[0] },
        { "float t = GameClock.MaxFrameTime; var s = GameScenes.Game; var v = engine.Game.Scenes;", new string[0] },
        { "using (var f = File.OpenRead(p)) { }", new string[0] },
        { "var g = Game.NotAGameName;", new string[0] },
    };

    [Theory]
    [MemberData(nameof(Sources_and_the_game_names_in_them))]
    public void The_game_is_found_where_a_source_names_it_and_only_there(string source, string[] expected)
    {
        // A small fixed set of names keeps the samples independent of the real game.
        // Game.NotAGameName is passed over because its second part is not in the set.
        var found = GameNamesInSource.Find(source, new HashSet<string> { "Scenes", "PlayerMovement", "Enemy", "Keys" });
        // Line numbers are compared where an expected entry starts with "line "; otherwise the
        // name alone counts.
        var names = found.Select(n => expected.Any(e => e.StartsWith("line ")) ? $"line {n.Line}: {n.Name}" : n.Name).ToArray();
        Assert.Equal(expected, names);
    }

    [Theory]
    [InlineData("<ItemGroup><Using Include=\"Kelmora.Game.Scenes\" /></ItemGroup>", "Kelmora.Game.Scenes")]
    [InlineData("<ItemGroup><Using Include=\"Xunit\" /><Using Include=\"Kelmora.Desktop.GameView\" /></ItemGroup>", null)]
    public void A_projects_global_using_into_the_game_is_found(string xml, string? expected)
    {
        // A null expectation stands for an empty result.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, GameNamesInSource.GlobalUsingsInProject(xml));
    }

    // ---------- helpers ----------

    private static HashSet<string> TopNamesOfTheGame()
    {
        // Collects what may directly follow "Kelmora.Game." in a source: type names from the root
        // namespace and the first segment of deeper ones. A type in Kelmora.Game.Scenes adds
        // "Scenes", and a generic type loses its backtick and arity.
        var names = new HashSet<string>();
        foreach (var t in typeof(Kelmora.Game.KelmoraGame).Assembly.GetTypes())
        {
            // Nested types are reached through their outer type's name, so they add nothing of
            // their own.
            if (t.IsNested || t.Namespace == null || !GameNamesInSource.IsGame(t.Namespace)) continue;
            names.Add(t.Namespace == "Kelmora.Game" ? t.Name.Split('`')[0] : t.Namespace["Kelmora.Game.".Length..].Split('.')[0]);
        }
        return names;
    }

    /// <summary>
    /// Looks inside wrappers, because a list or array of game objects leaks them just as well. For
    /// List&lt;Enemy[]&gt; it goes to the argument, then to the element type, and finds Enemy
    /// there.
    /// </summary>
    private static bool FromTheGame(Type t)
    {
        if (t.HasElementType) return FromTheGame(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericArguments().Any(FromTheGame)) return true;
        return t.Namespace != null && GameNamesInSource.IsGame(t.Namespace);
    }

    /// <summary>
    /// Whatever is not private counts as visible, protected members included. For a property one
    /// open accessor is enough, so a public getter with a private setter is still checked.
    /// </summary>
    private static bool Visible(MemberInfo m) => m switch
    {
        FieldInfo f => !f.IsPrivate,
        PropertyInfo p => p.GetMethod is { IsPrivate: false } || p.SetMethod is { IsPrivate: false },
        MethodBase b => !b.IsPrivate,
        EventInfo e => e.AddMethod is { IsPrivate: false },
        Type nested => nested.IsNestedPublic || nested.IsNestedAssembly,
        _ => false,
    };

    /// <summary>
    /// Parameters count as well as results, since a caller has to deal in those types too. Kinds
    /// without a type to report give an empty list.
    /// </summary>
    private static IEnumerable<Type> TypesOf(MemberInfo m) => m switch
    {
        FieldInfo f => new[] { f.FieldType },
        PropertyInfo p => new[] { p.PropertyType },
        MethodInfo mi => mi.GetParameters().Select(x => x.ParameterType).Append(mi.ReturnType),
        ConstructorInfo c => c.GetParameters().Select(x => x.ParameterType),
        EventInfo e => new[] { e.EventHandlerType! },
        _ => Array.Empty<Type>(),
    };

    /// <summary>
    /// Separators on both sides make bin and obj match as whole folder names. The ordinal sort
    /// gives the messages a stable order.
    /// </summary>
    private static IEnumerable<string> Sources(string dir) =>
        Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .OrderBy(f => f, StringComparer.Ordinal);

    /// <summary>The program's project and the build files above it that could add global usings to it.</summary>
    private static IEnumerable<string> ProjectFiles(string desktop)
    {
        foreach (var p in Directory.EnumerateFiles(desktop, "*.csproj")) yield return p;
        // Climbs to the root of the drive instead of stopping at the nearest build file, because
        // that one may import another further up.
        for (var d = new DirectoryInfo(desktop); d != null; d = d.Parent)
            foreach (var name in new[] { "Directory.Build.props", "Directory.Build.targets" })
                if (File.Exists(Path.Combine(d.FullName, name))) yield return Path.Combine(d.FullName, name);
    }

    /// <summary>
    /// Forward slashes make the messages read alike on every system.
    /// </summary>
    private static string Relative(string path) => Path.GetRelativePath(RepoRoot(), path).Replace(Path.DirectorySeparatorChar, '/');

    private static string RepoRoot()
    {
        // Tests run from a build output folder, so the root is found by climbing until Kelmora.sln
        // appears. Past the top dir becomes null, and the method throws rather than let the scans
        // run on a wrong path.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelmora.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Kelmora.sln above " + AppContext.BaseDirectory);
    }
}
