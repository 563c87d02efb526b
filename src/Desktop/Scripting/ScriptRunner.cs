using Kelmora.Game.Scenes;
using System.Numerics;
using System.Reflection;
using Kelmora.Platform;

namespace Kelmora.Desktop.Scripting;

/// <summary>How a script run ended.</summary>
public enum ScriptOutcome { Passed = 0, ExpectFailed = 1, BadScript = 2, ContainedError = 3, StoppedAtFailure = 4 }

/// <summary>
/// Plays a parsed script against an engine. <see cref="Frames"/> runs the commands between frames and yields
/// the frame time each time a frame is due, so the headless loop and the window both drive it the same way.
/// </summary>
public sealed class ScriptRunner
{
    public const float DefaultDt = 1f / 60f;

    private readonly Engine _engine;
    private readonly List<Command> _commands;
    private readonly TextWriter _out;
    private readonly bool _strict;
    private readonly Action<Engine>? _install;
    /// <summary>How many of the newest log lines "expect log" is sure to see (up to twice as many are kept).</summary>
    public const int LogWindow = 10_000;
    /// <summary>
    /// Filled by the engine's recorder and trimmed here by "expect log", so an index into it holds
    /// only within one command.
    /// </summary>
    private List<string> _log;
    private int _logFrom;
    /// <summary>
    /// Baseline for "expect logged": lines written before this runner was built are not counted.
    /// </summary>
    private readonly long _logCountAtStart;
    /// <summary>
    /// The recorder's drop count at the last "expect log", so a failure message reports just the
    /// lines lost since then.
    /// </summary>
    private long _droppedBefore;
    private float _dt = DefaultDt;
    /// <summary>
    /// Last stick positions asked for; they stay in force until another "stick" command changes
    /// them.
    /// </summary>
    private Vector2 _move, _look;
    private NamedStick _moveStick = new(ControlNames.MoveJoystick), _lookStick = new(ControlNames.LookJoystick);
    private bool _installed;
    /// <summary>
    /// Only the first contained error is kept. It is recorded in either mode, but ends the run only
    /// when strict.
    /// </summary>
    private ContainedError? _firstError;

    public ScriptOutcome Outcome { get; private set; } = ScriptOutcome.Passed;

    /// <summary>Frames stepped so far.</summary>
    public long FramesRun { get; private set; }
    public string? Failure { get; private set; }

    /// <param name="install">Run once before the first scene (after the store lines that come before it), or null if the engine is ready.</param>
    public ScriptRunner(Engine engine, List<Command> commands, TextWriter output, bool strict, Action<Engine>? install)
    {
        _engine = engine;
        _commands = commands;
        _out = output;
        _strict = strict;
        _install = install;
        _installed = install == null;
        _log = engine.Log.Record(LogWindow);
        _logCountAtStart = engine.Log.LineCount;
        engine.ErrorContained += e => _firstError ??= e;
    }

    public static ScriptRunner FromFile(Engine engine, string path, IReadOnlyCollection<string> scenes, TextWriter output, bool strict, Action<Engine>? install, bool allowCut = false)
    {
        var read = SafeFile.ReadText(path, SafeFile.DefaultCap * 8);
        if (!read.IsRead) throw new ScriptException(0, $"cannot read script {path}: {read.Problem ?? "there is no such file"}");
        return new ScriptRunner(engine, ScriptParser.Parse(read.Text!, scenes.ToHashSet(), allowCut), output, strict, install);
    }

    /// <summary>A recording played without its end: the frame where it stops (its final checks are missing); else null.</summary>
    public long? CutAtFrame => ScriptParser.CutAt(_commands);

    /// <summary>What a run that played to its end says: passed, or played as far as a cut recording goes.</summary>
    public string PassedLine(string path) => CutAtFrame is { } f
        ? $"replay played what there is: {path} (the recording stops at frame {f}, cut off; its final checks are missing)"
        : $"script passed: {path}";

    /// <summary>Runs the script; each yielded value is the time of a frame the caller must step now.</summary>
    public IEnumerable<float> Frames()
    {
        foreach (var c in _commands)
        {
            if (Outcome != ScriptOutcome.Passed || _engine.QuitRequested) yield break;
            if (c.Verb == "frames" || c.Verb == "tap")
            {
                int count = c.Verb == "tap" ? 1 : ScriptParser.Int(c.Args[0], c.Line);
                Key tapped = Key.None;
                if (c.Verb == "tap")
                {
                    tapped = ScriptParser.KeyOf(c.Args[0], c.Line);
                    _engine.Input.Press(tapped);
                }
                EnsureInstalled(c.Line);
                for (int i = 0; i < count; i++)
                {
                    ApplySticks();
                    FramesRun++;
                    yield return _dt;
                    if (CheckStrict(c) || _engine.QuitRequested) yield break;
                }
                if (tapped != Key.None) _engine.Input.Release(tapped);
                continue;
            }
            if (!Run(c)) yield break;
        }
    }

    /// <summary>Runs the whole script headless.</summary>
    public ScriptOutcome RunHeadless()
    {
        foreach (var dt in Frames()) _engine.Step(dt);
        return Outcome;
    }

    private bool Run(Command c)
    {
        try
        {
            Execute(c);
            return !CheckStrict(c);
        }
        catch (ScriptException ex)
        {
            Fail(ScriptOutcome.BadScript, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Returns true when the run must stop. The line reported is that of the command after which
    /// the error was noticed.
    /// </summary>
    private bool CheckStrict(Command c)
    {
        if (!_strict || _firstError == null) return false;
        Fail(ScriptOutcome.ContainedError, $"line {c.Line}: contained error in {_firstError}");
        return true;
    }

    /// <summary>
    /// Only records and prints; stopping is left to the callers and to the test at the top of the
    /// loop in Frames.
    /// </summary>
    private void Fail(ScriptOutcome outcome, string message)
    {
        Outcome = outcome;
        Failure = message;
        _out.WriteLine(message);
    }

    private void EnsureInstalled(int line)
    {
        if (_installed) return;
        // Set before the call, so the install is not run a second time even if it throws.
        _installed = true;
        _install!(_engine);
    }

    private void Execute(Command c)
    {
        var a = c.Args;
        int n = c.Line;
        switch (c.Verb)
        {
            case "seed": _engine.Random.Reseed(ScriptParser.Int(a[0], n)); break;
            case "dt": _dt = ScriptParser.Float(a[0], n); break;
            case "scene":
                EnsureInstalled(n);
                _engine.Scenes.LoadNow(a[0]);
                break;
            case "down": _engine.Input.Press(ScriptParser.KeyOf(a[0], n)); break;
            case "up": _engine.Input.Release(ScriptParser.KeyOf(a[0], n)); break;
            case "stick":
                var v = new Vector2(ScriptParser.Float(a[1], n), ScriptParser.Float(a[2], n));
                if (a[0] == "move") _move = v; else _look = v;
                ApplySticks();
                break;
            case "turn": _engine.Input.Turn(ScriptParser.Float(a[0], n), ScriptParser.Float(a[1], n)); break;
            case "press" or "release": PressOrRelease(c); break;
            case "recorded" or ScriptParser.EndVerb: break;
            case "sensitivity": _engine.Input.LookDegreesPerPixel = ScriptParser.Float(a[0], n); break;
            case "call": Call(c); break;
            case "set":
                if (a.Length == 3) FieldPath.Set(a[1], Resolve(a[0], n), a[2], n);
                else FieldPath.Set(a[0], null, a[1], n);
                break;
            case "setpos": SetPos(c); break;
            case "store": _engine.Store.SetInt(a[0], ScriptParser.Int(a[1], n)); break;
            case "expect": Expect(c); break;
            // A crash report's recording ends here: nothing after the failure was recorded, so nothing can pass.
            case Recording.Recorder.FailureVerb: Fail(ScriptOutcome.StoppedAtFailure, $"line {n}: the recording stops at the failure, frame {FramesRun}: {a[0]}"); break;
        }
    }

    private void ApplySticks()
    {
        _moveStick.Get(_engine)?.SetValues(_move.X, _move.Y);
        _lookStick.Get(_engine)?.SetValues(_look.X, _look.Y);
    }

    /// <summary>A quoted or bare name picks the first active object of that name; @Class the first object with that script.</summary>
    private SceneObject Resolve(string name, int line)
    {
        // Inactive objects count in this branch, since only destroyed ones are skipped, and a
        // class derived from the named one matches too.
        if (name.StartsWith('@'))
        {
            var type = FieldPath.TypeNamed(name[1..]);
            if (type == null || !typeof(Component).IsAssignableFrom(type)) throw new ScriptException(line, $"no script named \"{name[1..]}\"");
            foreach (var o in _engine.Objects)
                if (!o.IsDestroyed && o.Components.Any(type.IsInstanceOfType)) return o;
            throw new ScriptException(line, $"no object carries {name[1..]}");
        }
        return _engine.Find(name) ?? throw new ScriptException(line, $"no active object named \"{name}\"");
    }

    /// <summary>The Nth active object of that name carrying the path's script (several enemies share a name).</summary>
    private SceneObject ResolveNth(string name, int which, string path, int line)
    {
        var type = FieldPath.TypeNamed(path.Split('.')[0]);
        int seen = 0;
        foreach (var o in _engine.Objects)
        {
            if (o.IsDestroyed || o.Name != name || !o.IsActive) continue;
            if (type != null && !o.Components.Any(type.IsInstanceOfType)) continue;
            if (++seen == which) return o;
        }
        throw new ScriptException(line, $"only {seen} active object(s) named \"{name}\" carry {path.Split('.')[0]}, not {which}");
    }

    /// <summary>Presses or releases a UI button, as the pointer does: the Nth active object of that name that is a button.</summary>
    private void PressOrRelease(Command c)
    {
        string name = c.Args[0];
        int which = c.Args.Length == 2 ? ScriptParser.Int(c.Args[1], c.Line) : 1;
        int seen = 0;
        foreach (var o in _engine.Objects)
        {
            if (o.IsDestroyed || o.Name != name || !o.IsActive) continue;
            var b = o.Get<UiButton>();
            // The count rises only for objects that have a button, since the null test comes
            // first. For "press Ok 2" the first button makes seen 1, which is below 2, and the
            // second makes it 2 and is used.
            if (b == null || ++seen < which) continue;
            if (c.Verb == "press") b.Press(); else b.Release();
            return;
        }
        throw new ScriptException(c.Line, seen == 0 ? $"no active button named \"{name}\"" : $"only {seen} active button(s) named \"{name}\", not {which}");
    }

    private void Call(Command c)
    {
        var obj = Resolve(c.Args[0], c.Line);
        string op = c.Args[1];
        bool withNumber = c.Args.Length == 3;
        foreach (var comp in obj.Components)
        {
            if (comp is not Script s) continue;
            // The first script with a matching operation takes the call; later ones on the same
            // object are not reached.
            var m = FindOperation(s.GetType(), op, withNumber);
            if (m == null) continue;
            // Parsed outside Guard, so a ScriptException for a bad number reaches Run as a script
            // error and is not taken for an error of the operation.
            object?[]? args = withNumber ? new object?[] { ScriptParser.Float(c.Args[2], c.Line) } : null;
            _engine.Guard(s, op, () =>
            {
                try { m.Invoke(s, args); }
                catch (TargetInvocationException tie) when (tie.InnerException != null)
                {
                    // Invoke wraps whatever the operation throws. Rethrowing the inner exception
                    // this way gives Guard the real one with its stack trace intact.
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
                }
            });
            return;
        }
        throw new ScriptException(c.Line, $"no script on \"{obj.Name}\" has an operation {op}({(withNumber ? "number" : "")})");
    }

    private static MethodInfo? FindOperation(Type t, string name, bool withNumber)
    {
        // Public operations only, as buttons reach them; a script's private steps are not for a test to call.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // Walks the methods because GetMethod by name alone throws when there are overloads. A
        // number matches only a single float parameter, not an int or a double.
        foreach (var m in t.GetMethods(flags))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (!withNumber && ps.Length == 0) return m;
            if (withNumber && ps.Length == 1 && ps[0].ParameterType == typeof(float)) return m;
        }
        return null;
    }

    private void SetPos(Command c)
    {
        var obj = Resolve(c.Args[0], c.Line);
        // Four words give coordinates; otherwise the second word names an object whose position is
        // taken.
        Vector3 p = c.Args.Length == 4
            ? new Vector3(ScriptParser.Float(c.Args[1], c.Line), ScriptParser.Float(c.Args[2], c.Line), ScriptParser.Float(c.Args[3], c.Line))
            : Resolve(c.Args[1], c.Line).Position;
        obj.Position = p;
    }

    private void Expect(Command c)
    {
        var a = c.Args;
        int n = c.Line;
        string? failure = null;
        switch (a[0])
        {
            case "scene" when a.Length == 2:
                if (_engine.Scenes.ActiveScene != a[1]) failure = $"scene is \"{_engine.Scenes.ActiveScene}\"";
                break;
            case "log" when a.Length == 2:
            {
                int found = -1;
                for (int i = _logFrom; i < _log.Count; i++)
                    if (_log[i] == a[1]) { found = i; break; }
                if (found < 0) failure = _log.Count > _logFrom ? $"not logged; last line was \"{_log[^1]}\"" : "nothing was logged";
                long fellOut = _engine.Log.RecordDropped - _droppedBefore;
                if (found < 0 && fellOut > 0) failure += $" ({fellOut} older lines fell out of the window of the last {LogWindow} kept)";
                _droppedBefore = _engine.Log.RecordDropped;
                // Lines up to the match are dropped (a long run keeps little in memory); the next expect log
                // looks after it, so a run of them checks the order too.
                _log.RemoveRange(0, found < 0 ? _log.Count : found + 1);
                _logFrom = 0;
                break;
            }
            case "logged" when a.Length == 2:
            {
                long want = ScriptParser.Int(a[1], n);
                long have = _engine.Log.LineCount - _logCountAtStart;
                if (have != want) failure = $"{have} lines were logged";
                break;
            }
            case "store" when a.Length == 3:
            {
                int want = ScriptParser.Int(a[2], n);
                int have = _engine.Store.GetInt(a[1], 0);
                if (have != want) failure = _engine.Store.HasKey(a[1]) ? $"stored {have}" : "not stored (reads 0)";
                break;
            }
            case "exists" when a.Length == 2:
                if (_engine.Find(a[1]) == null) failure = "no active object of that name";
                break;
            case "missing" when a.Length == 2:
                if (_engine.Find(a[1]) != null) failure = "it exists";
                break;
            case "statehash" when a.Length == 2:
            {
                var have = Recording.StateHash.Text(Recording.StateHash.Of(_engine));
                if (!string.Equals(have, a[1], StringComparison.OrdinalIgnoreCase)) failure = $"the game's state differs (hash {have})";
                break;
            }
            default:
            {
                SceneObject? obj = a.Length == 5 ? ResolveNth(a[0], ScriptParser.Int(a[1], n), a[2], n) : a.Length == 4 ? Resolve(a[0], n) : null;
                string path = a[^3];
                var actual = FieldPath.Get(path, obj, n);
                if (!FieldPath.Compare(actual, ScriptParser.ParseOp(a[^2], n), a[^1], n)) failure = $"actual {FieldPath.Show(actual)}";
                break;
            }
        }
        if (failure != null) Fail(ScriptOutcome.ExpectFailed, $"line {n}: expect failed: {string.Join(' ', c.Text.Split('#')[0].Trim())} — {failure}");
    }
}
