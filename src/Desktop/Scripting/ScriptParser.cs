using System.Globalization;
using Kelmora.Platform;

namespace Kelmora.Desktop.Scripting;

/// <summary>A script line that cannot run: its number and the reason.</summary>
public sealed class ScriptException(int line, string reason) : Exception($"line {line}: {Echo.Message(reason)}")
{
    public int Line { get; } = line;
    public string Reason { get; } = Echo.Message(reason);
}

public enum Op { Eq, Ne, Lt, Le, Gt, Ge }

/// <summary>One command of a script, with the line it came from.</summary>
public sealed record Command(int Line, string Verb, string[] Args, string Text);

/// <summary>Turns script text into commands, checking everything that can be checked before the run.</summary>
public static class ScriptParser
{
    private static readonly HashSet<string> Verbs = new(StringComparer.Ordinal)
    {
        "seed", "dt", "scene", "frames", "down", "up", "tap", "stick", "turn", "call", "set", "setpos", "store", "expect",
        "recorded", "press", "release", "sensitivity", Recording.Recorder.FailureVerb, EndVerb,
    };

    /// <summary>A recording's last line: "end N", N the number of lines before it.</summary>
    public const string EndVerb = "end";

    /// <param name="allowCut">A recording without its end (or with lines missing) plays what there is instead of failing.</param>
    public static List<Command> Parse(string text, ICollection<string> sceneNames, bool allowCut = false)
    {
        var result = new List<Command>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        bool recording = false;
        Command? end = null;
        int endIndex = 0;
        // A long recording is hundreds of thousands of lines (the kill-cam reads one while the player waits).
        var tokens = new List<string>(8);
        var word = new System.Text.StringBuilder(64);
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            // A recorder ends every line; a last line without its end was cut off and may read as a different command.
            if (recording && i == lines.Length - 1 && lines[i].Trim().Length > 0)
            {
                if (allowCut) break;
                throw new ScriptException(n, $"the recording ends in the middle of this line: the recording stops at frame {FramesIn(result)} (cut off)");
            }
            Tokenize(lines[i], n, tokens, word);
            if (tokens.Count == 0) continue;
            var verb = tokens[0];
            var args = tokens.Count == 1 ? Array.Empty<string>() : tokens.GetRange(1, tokens.Count - 1).ToArray();
            if (!Verbs.Contains(verb)) throw new ScriptException(n, $"unknown command \"{verb}\"");
            var cmd = new Command(n, verb, args, lines[i].Trim());
            Check(cmd, sceneNames);
            // A crash report may add its failure marker after the end; nothing else may follow it.
            if (end != null && verb != Recording.Recorder.FailureVerb) throw new ScriptException(n, $"nothing may follow the recording's end (line {end.Line})");
            if (verb == "recorded")
            {
                if (result.Count > 0) throw new ScriptException(n, "recorded must be the first command");
                recording = true;
            }
            if (verb == EndVerb) { end = cmd; endIndex = i; }
            result.Add(cmd);
        }
        // A recording closes with its end, or with the failure marker of a run that died: without either it was cut.
        if (end == null && recording && !allowCut && result[^1].Verb != Recording.Recorder.FailureVerb)
            throw new ScriptException(result.Count > 0 ? result[^1].Line : 1, $"the recording stops at frame {FramesIn(result)} (cut off)");
        // Fewer lines than were written: some were lost (a recording that lost its start, above all). A line put in
        // by hand is no loss; it fails where it stands, or at the checks it changes.
        if (end != null && !allowCut && int.Parse(end.Args[0], CultureInfo.InvariantCulture) is var written && endIndex < written)
            throw new ScriptException(end.Line, $"the recording is missing {written - endIndex} of the {written} lines written before its end{(recording ? "" : ", its first line among them")}");
        return result;
    }

    /// <summary>The frames a script plays (its "frames" counts and taps).</summary>
    public static long FramesIn(IEnumerable<Command> commands)
    {
        long frames = 0;
        foreach (var c in commands)
        {
            if (c.Verb == "tap") frames++;
            else if (c.Verb == "frames" && int.TryParse(c.Args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int k)) frames += k;
        }
        return frames;
    }

    /// <summary>For a recording played without its end (<c>--allow-cut</c>): the frame it stops at; else null.</summary>
    public static long? CutAt(IReadOnlyList<Command> commands) =>
        commands.Count > 0 && commands[0].Verb == "recorded" && !commands.Any(c => c.Verb is EndVerb or Recording.Recorder.FailureVerb) ? FramesIn(commands) : null;

    /// <summary>Words split on blanks; double quotes keep blanks; '#' outside quotes starts a comment.</summary>
    internal static void Tokenize(string line, int n, List<string> tokens, System.Text.StringBuilder cur)
    {
        tokens.Clear();
        cur.Clear();
        bool inQuotes = false, any = false;
        foreach (char c in line)
        {
            if (inQuotes)
            {
                if (c == '"') inQuotes = false;
                else cur.Append(c);
                continue;
            }
            if (c == '#') break;
            if (c == '"') { inQuotes = true; any = true; continue; }
            if (char.IsWhiteSpace(c))
            {
                if (any) { tokens.Add(cur.ToString()); cur.Clear(); any = false; }
                continue;
            }
            cur.Append(c);
            any = true;
        }
        if (inQuotes) throw new ScriptException(n, "a quote is not closed");
        if (any) tokens.Add(cur.ToString());
    }

    private static void Check(Command c, ICollection<string> scenes)
    {
        var a = c.Args;
        int n = c.Line;
        void Count(int min, int max, string usage)
        {
            if (a.Length < min || a.Length > max) throw new ScriptException(n, $"{c.Verb} takes {usage}");
        }
        switch (c.Verb)
        {
            case "seed": Count(1, 1, "one whole number"); Int(a[0], n); break;
            case "dt":
                Count(1, 1, "a frame time in seconds");
                var dt = Float(a[0], n);
                if (!(dt >= 0 && dt <= 1)) throw new ScriptException(n, $"dt must be from 0 to 1 second, not {a[0]}");
                break;
            case "scene":
                Count(1, 1, "a scene name");
                if (!scenes.Contains(a[0])) throw new ScriptException(n, $"no scene named \"{a[0]}\" (known: {string.Join(", ", scenes)})");
                break;
            case "frames":
                Count(1, 1, "a number of frames");
                if (Int(a[0], n) < 0) throw new ScriptException(n, "frames cannot be negative");
                break;
            case "down" or "up" or "tap":
                Count(1, 1, "a key name");
                KeyOf(a[0], n);
                break;
            case "stick":
                Count(3, 3, "move|look X Y");
                if (a[0] is not ("move" or "look")) throw new ScriptException(n, $"stick is \"move\" or \"look\", not \"{a[0]}\"");
                Float(a[1], n); Float(a[2], n);
                break;
            case "recorded":
                Count(1, 1, "the version that recorded it");
                if (a[0] != AppInfo.Version) throw new ScriptException(n, $"recorded by Kelmora {a[0]}; this is Kelmora {AppInfo.Version}, whose rules may differ");
                break;
            case "sensitivity":
                Count(1, 1, "degrees per pixel of mouse travel");
                if (!(Float(a[0], n) > 0)) throw new ScriptException(n, "sensitivity must be above 0");
                break;
            case "press" or "release":
                Count(1, 2, "a button's object name [which one of that name, from 1]");
                if (a.Length == 2 && Int(a[1], n) < 1) throw new ScriptException(n, $"{c.Verb}: which one counts from 1");
                break;
            case "turn":
                Count(2, 2, "DX DY, mouse travel in pixels (right and down positive)");
                Float(a[0], n); Float(a[1], n);
                break;
            case "call":
                Count(2, 3, "OBJECT OPERATION [NUMBER]");
                if (a.Length == 3) Float(a[2], n);
                break;
            case "set":
                Count(2, 3, "OBJECT Script.field VALUE or Script.field VALUE");
                FieldPath.Check(a[^2], n);
                break;
            case "setpos":
                if (a.Length != 2 && a.Length != 4) throw new ScriptException(n, "setpos takes OBJECT X Y Z or OBJECT OTHER");
                if (a.Length == 4) { Float(a[1], n); Float(a[2], n); Float(a[3], n); }
                break;
            case "store":
                Count(2, 2, "KEY VALUE");
                Int(a[1], n);
                break;
            case "expect": CheckExpect(c, scenes); break;
            case EndVerb:
                Count(1, 1, "the number of lines before it");
                if (Int(a[0], n) < 0) throw new ScriptException(n, "a number of lines cannot be negative");
                break;
            case Recording.Recorder.FailureVerb: Count(1, 1, "what failed, in quotes"); break;
        }
    }

    private static void CheckExpect(Command c, ICollection<string> scenes)
    {
        var a = c.Args;
        int n = c.Line;
        if (a.Length == 0) throw new ScriptException(n, "expect what?");
        switch (a[0])
        {
            case "scene" when a.Length == 2:
                if (!scenes.Contains(a[1])) throw new ScriptException(n, $"no scene named \"{a[1]}\"");
                return;
            case "log" when a.Length == 2: return;
            case "logged" when a.Length == 2:
                if (Int(a[1], n) < 0) throw new ScriptException(n, "a number of lines cannot be negative");
                return;
            case "store" when a.Length == 3: Int(a[2], n); return;
            case "exists" or "missing" when a.Length == 2: return;
            case "statehash" when a.Length == 2:
                if (!ulong.TryParse(a[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _)) throw new ScriptException(n, $"\"{a[1]}\" is not a state hash (hex digits)");
                return;
        }
        // expect [OBJECT [WHICH]] Script.field OP VALUE
        if (a.Length is not (3 or 4 or 5)) throw new ScriptException(n, "expect takes scene NAME, log TEXT, logged N, store KEY VALUE, exists|missing OBJECT, statehash HEX, or [OBJECT [WHICH]] Script.field OP VALUE");
        if (a.Length == 5 && Int(a[1], n) < 1) throw new ScriptException(n, "which object of that name counts from 1");
        FieldPath.Check(a[^3], n);
        ParseOp(a[^2], n);
    }

    public static Op ParseOp(string s, int n) => s switch
    {
        "==" => Op.Eq, "!=" => Op.Ne, "<" => Op.Lt, "<=" => Op.Le, ">" => Op.Gt, ">=" => Op.Ge,
        _ => throw new ScriptException(n, $"\"{s}\" is not one of == != < <= > >="),
    };

    /// <summary>
    /// Limited to 32 bits: 2147483648 is refused with the same message as a word.
    /// </summary>
    public static int Int(string s, int n) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new ScriptException(n, $"\"{s}\" is not a whole number");

    /// <summary>
    /// The IsFinite test also refuses NaN and infinity, which TryParse accepts, so range tests on
    /// the result need not consider them.
    /// </summary>
    public static float Float(string s, int n) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw new ScriptException(n, $"\"{s}\" is not a number");

    public static Key KeyOf(string s, int n) =>
        Input.TryParseKey(s, out var k) ? k : throw new ScriptException(n, $"\"{s}\" is not a key name");
}
