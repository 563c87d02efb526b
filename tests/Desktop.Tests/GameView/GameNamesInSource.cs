using System.Text;
using System.Text.RegularExpressions;

namespace Kelmora.Desktop.Tests.GameView;

/// <summary>One place a C# source names the game: the line and the name as written (spaces taken out).</summary>
public readonly record struct GameName(int Line, string Name, string How)
{
    public override string ToString() => $"line {Line}: {Name} ({How})";
}

/// <summary>
/// Finds where a C# source names something of <c>Kelmora.Game</c>: using directives (plain, static, alias, global),
/// fully qualified names (with or without <c>global::</c>), and the names C# resolves into the game from inside a
/// <c>Kelmora.*</c> namespace without saying Kelmora (<c>Game.Scenes.X</c>, an alias of <c>Kelmora</c>). Comments
/// and the text of string and character literals are not code; interpolation holes are.
/// </summary>
public static class GameNamesInSource
{
    private const string Root = "Kelmora.Game";

    private static readonly Regex Using = new(
        @"(?m)^[ \t]*(?<global>global\s+)?using\s+(?:static\s+)?(?:(?<alias>[A-Za-z_]\w*)\s*=\s*)?(?<target>(?:global\s*::\s*)?[A-Za-z_][\w\s.]*?)\s*;");
    private static readonly Regex Qualified = new(@"(?<![\w.])(?:global\s*::\s*)?Kelmora\s*\.\s*Game(?!\w)(?:\s*\.\s*[A-Za-z_]\w*)*");
    private static readonly Regex Relative = new(@"(?<![\w.:])Game\s*\.\s*(?<first>[A-Za-z_]\w*)(?:\s*\.\s*[A-Za-z_]\w*)*");

    /// <param name="gameNames">The namespaces and type names directly inside <c>Kelmora.Game</c> (e.g. "Scenes", "PlayerMovement").</param>
    public static List<GameName> Find(string source, IReadOnlySet<string> gameNames)
    {
        string code = CodeOnly(source);
        var found = new List<GameName>();
        var kelmoraAliases = new List<string>();
        var directives = new List<(int from, int to)>();
        foreach (Match m in Using.Matches(code))
        {
            directives.Add((m.Index, m.Index + m.Length));
            string target = Squeeze(m.Groups["target"].Value);
            if (target.StartsWith("global::", StringComparison.Ordinal)) target = target["global::".Length..];
            if (target == "Kelmora" && m.Groups["alias"].Success) kelmoraAliases.Add(m.Groups["alias"].Value);
            // Inside a namespace block a using may start below Kelmora: "using Game.Scenes;".
            bool game = IsGame(target) || target == "Game" || target.StartsWith("Game.", StringComparison.Ordinal);
            if (game) found.Add(new GameName(LineOf(code, m.Index), target, m.Groups["global"].Success ? "global using" : "using"));
        }
        foreach (Match m in Qualified.Matches(code))
            if (!Inside(directives, m.Index)) found.Add(new GameName(LineOf(code, m.Index), Squeeze(m.Value), "qualified name"));
        foreach (Match m in Relative.Matches(code))
            if (gameNames.Contains(m.Groups["first"].Value) && !Inside(directives, m.Index))
                found.Add(new GameName(LineOf(code, m.Index), Squeeze(m.Value), "Game. from inside a Kelmora namespace"));
        foreach (var alias in kelmoraAliases)
            foreach (Match m in new Regex(@"(?<![\w.])" + Regex.Escape(alias) + @"\s*(?:\.|::)\s*Game(?!\w)(?:\s*\.\s*[A-Za-z_]\w*)*").Matches(code))
                found.Add(new GameName(LineOf(code, m.Index), Squeeze(m.Value), $"through the alias {alias} = Kelmora"));
        found.Sort((a, b) => a.Line.CompareTo(b.Line));
        return found;
    }

    /// <summary>The targets of global usings in a project file (<c>&lt;Using Include="…"/&gt;</c>) that reach into the game.</summary>
    public static List<string> GlobalUsingsInProject(string projectXml)
    {
        var found = new List<string>();
        foreach (Match m in Regex.Matches(projectXml, @"<Using\s+[^>]*Include\s*=\s*""(?<t>[^""]+)"""))
            if (IsGame(m.Groups["t"].Value.Trim())) found.Add(m.Groups["t"].Value.Trim());
        return found;
    }

    public static bool IsGame(string name) => name == Root || name.StartsWith(Root + ".", StringComparison.Ordinal);

    private static bool Inside(List<(int from, int to)> spans, int at)
    {
        foreach (var (from, to) in spans) if (at >= from && at < to) return true;
        return false;
    }

    private static int LineOf(string code, int at)
    {
        int line = 1;
        for (int i = 0; i < at; i++) if (code[i] == '\n') line++;
        return line;
    }

    private static string Squeeze(string s) => Regex.Replace(s, @"\s+", "");

    // ---------- comments and literals out ----------

    /// <summary>The source with comments and the text of literals blanked (line breaks kept, so lines still count).</summary>
    public static string CodeOnly(string source)
    {
        var sb = new StringBuilder(source);
        int i = Code(source, sb, 0, closeBraces: 0);
        if (i < source.Length) Blank(sb, i, source.Length);
        return sb.ToString();
    }

    // Lexes code from i; with closeBraces > 0 it is an interpolation hole, ended by that many '}' at depth 0.
    private static int Code(string s, StringBuilder sb, int i, int closeBraces)
    {
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '/' && At(s, i + 1) == '/')
            {
                int end = s.IndexOf('\n', i);
                if (end < 0) end = s.Length;
                Blank(sb, i, end);
                i = end;
            }
            else if (c == '/' && At(s, i + 1) == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? s.Length : end + 2;
                Blank(sb, i, end);
                i = end;
            }
            else if (c == '\'') i = CharLiteral(s, sb, i);
            else if (c == '"' || ((c == '@' || c == '$') && StringAhead(s, i))) i = StringLiteral(s, sb, i);
            else if (c == '{') { depth++; i++; }
            else if (c == '}')
            {
                if (closeBraces > 0 && depth == 0) return i;
                depth--;
                i++;
            }
            else i++;
        }
        return i;
    }

    private static bool StringAhead(string s, int i)
    {
        while (i < s.Length && (s[i] == '@' || s[i] == '$')) i++;
        return At(s, i) == '"';
    }

    private static int CharLiteral(string s, StringBuilder sb, int i)
    {
        int j = i + 1;
        while (j < s.Length && s[j] != '\'' && s[j] != '\n') j += s[j] == '\\' ? 2 : 1;
        j = Math.Min(s.Length, j + 1);
        Blank(sb, i + 1, j - 1);
        return j;
    }

    private static int StringLiteral(string s, StringBuilder sb, int i)
    {
        int dollars = 0;
        bool verbatim = false;
        while (s[i] != '"')
        {
            if (s[i] == '$') dollars++; else verbatim = true;
            i++;
        }
        int quotes = 0;
        while (At(s, i + quotes) == '"') quotes++;
        if (quotes >= 3) return RawString(s, sb, i, quotes, dollars);
        if (quotes == 2 && !verbatim) return i + 2; // ""
        int j = i + 1;
        while (j < s.Length)
        {
            char c = s[j];
            if (c == '"')
            {
                if (verbatim && At(s, j + 1) == '"') { Blank(sb, j, j + 2); j += 2; continue; }
                return j + 1;
            }
            if (c == '\\' && !verbatim) { Blank(sb, j, Math.Min(s.Length, j + 2)); j += 2; continue; }
            if (dollars > 0 && c == '{')
            {
                if (At(s, j + 1) == '{') { Blank(sb, j, j + 2); j += 2; continue; }
                j = Code(s, sb, j + 1, closeBraces: 1) + 1;
                continue;
            }
            if (dollars > 0 && c == '}' && At(s, j + 1) == '}') { Blank(sb, j, j + 2); j += 2; continue; }
            if (c != '\n') sb[j] = ' ';
            j++;
        }
        return j;
    }

    private static int RawString(string s, StringBuilder sb, int i, int quotes, int dollars)
    {
        string close = new('"', quotes);
        int j = i + quotes;
        while (j < s.Length)
        {
            if (string.CompareOrdinal(s, j, close, 0, quotes) == 0) return j + quotes;
            if (dollars > 0 && Run(s, j, '{') >= dollars)
            {
                // n dollars: n braces open a hole; more than n, the extra ones are text.
                int run = Run(s, j, '{');
                Blank(sb, j, j + run);
                j = Code(s, sb, j + run, closeBraces: dollars);
                j += Math.Min(Run(s, j, '}'), dollars);
                continue;
            }
            if (s[j] != '\n') sb[j] = ' ';
            j++;
        }
        return j;
    }

    private static int Run(string s, int i, char c)
    {
        int n = 0;
        while (At(s, i + n) == c) n++;
        return n;
    }

    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    private static void Blank(StringBuilder sb, int from, int to)
    {
        for (int k = from; k < to && k < sb.Length; k++) if (sb[k] != '\n') sb[k] = ' ';
    }
}
