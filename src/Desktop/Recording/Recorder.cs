using System.Diagnostics;
using System.Globalization;
using Kelmora.Desktop.Scripting;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.Recording;

/// <summary>
/// Writes what is played, as it is played, as a script the runner replays: the version, the seed, the save file
/// found at start-up, then per frame its time (when it changes) and the input the engine took in (keys, mouse
/// travel, sticks, buttons pressed on screen), with the log lines the game wrote checked where they came, and at
/// the end the state the replay must reach. Steady frames cost a few comparisons and allocate nothing.
/// </summary>
public sealed class Recorder : IInputWitness, IGameLogSink, IDisposable
{
    public const string PlayerName = Kelmora.Game.Scenes.ObjectNames.Player;

    /// <summary>The command that ends a crash report's recording: a replay stops there, says so and fails.</summary>
    public const string FailureVerb = "stopped";

    /// <summary>The failure marker line for <paramref name="why"/>, made writable as one quoted script word.</summary>
    public static string FailureLine(string why) =>
        FailureVerb + " \"" + new string(why.Select(c => c is '"' ? '\'' : c is '\n' or '\r' or '#' ? ' ' : c).ToArray()).Trim() + "\"\n";

    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly long FlushEvery = Stopwatch.Frequency;

    private readonly Engine _engine;
    private readonly RecordingWriter _out;
    private readonly char[] _number = new char[32];
    private readonly long _logAtStart;
    private float _dt = Scripting.ScriptRunner.DefaultDt;
    private float _moveX, _moveY, _lookX, _lookY;
    private Scripting.NamedStick _moveStick = new(ControlNames.MoveJoystick), _lookStick = new(ControlNames.LookJoystick);
    private float _sensitivity = Input.DefaultLookDegreesPerPixel;
    private long _pendingFrames;
    private long _lastFlush = Stopwatch.GetTimestamp();
    private bool _ended;

    /// <summary>Where the recording goes, or null for one kept only in memory.</summary>
    public string? Path { get; }

    /// <summary>Starts recording <paramref name="engine"/> (the game not installed yet) into <paramref name="output"/>.</summary>
    public Recorder(Engine engine, TextWriter output, string? path = null)
    {
        _engine = engine;
        _out = output as RecordingWriter ?? new RecordingWriter(output);
        Path = path;
        _logAtStart = engine.Log.LineCount;
        Line("recorded ", AppInfo.Version);
        _out.Write("seed ");
        Number(engine.Random.Seed);
        _out.Write('\n');
        // The save file as found: the replay starts from exactly this store.
        foreach (var (key, value) in engine.Store.Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!Writable(key)) { Line("# a stored key cannot be written in a script: ", key.Replace('\n', ' ')); continue; }
            _out.Write("store \"");
            _out.Write(key);
            _out.Write("\" ");
            Number(value);
            _out.Write('\n');
        }
        engine.InputWitness = this;
        engine.Log.AddSink(this);
        _out.Flush();
    }

    /// <summary>Opens <paramref name="path"/> for a recording; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.</summary>
    public static TextWriter OpenFile(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new IOException($"{path} is a folder");
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) throw new DirectoryNotFoundException($"no folder {dir}");
        var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        return new RecordingWriter(new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = false, NewLine = "\n" });
    }

    /// <summary>The scene loaded before the first frame (the engine loads it right after this).</summary>
    public void SceneLoading(string scene)
    {
        FlushFrames();
        Line("scene ", Quoted(scene));
    }

    public void FrameStarting(float frameTime)
    {
        if (_ended) return;
        if (BitConverter.SingleToInt32Bits(frameTime) != BitConverter.SingleToInt32Bits(_dt))
        {
            FlushFrames();
            _dt = frameTime;
            _out.Write("dt ");
            Number(frameTime);
            _out.Write('\n');
        }
        var input = _engine.Input;
        RecordKeys(input);
        var turn = input.PendingTurn;
        if (turn.X != 0 || turn.Y != 0) Pair("turn ", turn.X, turn.Y);
        if (BitConverter.SingleToInt32Bits(input.LookDegreesPerPixel) != BitConverter.SingleToInt32Bits(_sensitivity))
        {
            FlushFrames();
            _sensitivity = input.LookDegreesPerPixel;
            _out.Write("sensitivity ");
            Number(_sensitivity);
            _out.Write('\n');
        }
        RecordSticks();
        _pendingFrames++;
        long now = Stopwatch.GetTimestamp();
        if (now - _lastFlush >= FlushEvery)
        {
            _lastFlush = now;
            Flush();
        }
    }

    /// <summary>
    /// A key's presses and releases since the last frame, as the fewest down/up lines that leave the engine the same:
    /// went down, went up and is down now, from how it was at the last frame.
    /// </summary>
    private void RecordKeys(Input input)
    {
        for (int i = 1; i < Keys.Length; i++)
        {
            var k = Keys[i];
            var p = input.Pending(k);
            if (!p.WentDown && !p.WentUp) continue;
            FlushFrames();
            bool was = input.GetKey(k);
            if (!was)
            {
                KeyLine("down ", k);
                if (p.WentUp) KeyLine("up ", k);
                if (p.WentUp && p.IsDown) KeyLine("down ", k);
            }
            else
            {
                KeyLine("up ", k);
                if (p.WentDown) KeyLine("down ", k);
                if (p.WentDown && !p.IsDown) KeyLine("up ", k);
            }
        }
    }

    private void RecordSticks()
    {
        var move = _moveStick.Get(_engine);
        if (move != null && (move.Horizontal != _moveX || move.Vertical != _moveY))
        {
            _moveX = move.Horizontal;
            _moveY = move.Vertical;
            Pair("stick move ", _moveX, _moveY);
        }
        var look = _lookStick.Get(_engine);
        if (look != null && (look.Horizontal != _lookX || look.Vertical != _lookY))
        {
            _lookX = look.Horizontal;
            _lookY = look.Vertical;
            Pair("stick look ", _lookX, _lookY);
        }
    }

    public void ButtonPressed(UiButton button) => ButtonLine("press ", button);
    public void ButtonReleased(UiButton button) => ButtonLine("release ", button);

    private void ButtonLine(string verb, UiButton button)
    {
        if (_ended) return;
        var obj = button.Object;
        if (!Writable(obj.Name)) { Line("# a button's name cannot be written in a script: ", obj.Name.Replace('\n', ' ')); return; }
        FlushFrames();
        _out.Write(verb);
        _out.Write(Quoted(obj.Name));
        // The runner finds buttons by name; among several of one name it needs to know which.
        int which = 0;
        foreach (var o in _engine.Objects)
        {
            if (o.IsDestroyed || o.Name != obj.Name || !o.IsActive || o.Get<UiButton>() == null) continue;
            which++;
            if (o == obj) break;
        }
        if (which > 1)
        {
            _out.Write(' ');
            Number(which);
        }
        _out.Write('\n');
    }

    // ---------- the log: each line is checked where it came ----------

    // The rules' own lines (debug) are not written: they were most of a recording, and the count at the end covers them.
    LogLevel ILogSink.Threshold => LogLevel.Info;

    void ILogSink.Write(ReadOnlySpan<char> line)
    {
        if (_ended) return;
        FlushFrames();
        if (line.IndexOfAny('"', '\n', '\r') >= 0)
        {
            // Not writable as a script word; the line count at the end still covers it.
            _out.Write("# logged, not checked: ");
            foreach (char c in line) _out.Write(c is '\n' or '\r' ? ' ' : c);
            _out.Write('\n');
            return;
        }
        _out.Write("expect log \"");
        _out.Write(line);
        _out.Write("\"\n");
    }

    void ILogSink.Flush() { }

    // ---------- the end ----------

    /// <summary>Writes the state the replay must reach and closes the recording.</summary>
    public void End()
    {
        if (_ended) return;
        FlushFrames();
        Line("expect scene ", Quoted(_engine.Scenes.ActiveScene));
        var player = _engine.Find(PlayerName);
        var pm = player?.Get<PlayerMovement>();
        if (player != null && pm != null)
        {
            Expect("\"" + PlayerName + "\" PlayerMovement.Object.Position == ", player.Position);
            Expect("\"" + PlayerName + "\" PlayerMovement.health == ", pm.health);
            // Every weapon's rounds, the one in hand included.
            foreach (var field in WeaponRounds)
                if (Scripting.FieldPath.Get("PlayerMovement." + field, player, 0) is float rounds)
                    Expect("\"" + PlayerName + "\" PlayerMovement." + field + " == ", rounds);
        }
        // Where the player looks: the look script's forward, which one pixel of mouse travel moves.
        foreach (var o in _engine.Objects)
        {
            if (o.IsDestroyed || !o.IsActive || o.Get<MouseLook>() == null) continue;
            Expect("@MouseLook MouseLook.Object.Forward == ", o.Forward);
            break;
        }
        // Every enemy standing: its health and where it is; its other state is in the hash below.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in _engine.Objects)
        {
            if (o.IsDestroyed || !o.IsActive || !Writable(o.Name)) continue;
            var enemy = o.Get<Enemy>();
            if (enemy == null) continue;
            int which = seen[o.Name] = seen.GetValueOrDefault(o.Name) + 1;
            string who = "\"" + o.Name + "\" " + which.ToString(CultureInfo.InvariantCulture) + " Enemy.";
            Expect(who + "health == ", enemy.health);
            Expect(who + "Object.Position == ", o.Position);
        }
        Line("expect statehash ", StateHash.Text(StateHash.Of(_engine)));
        foreach (var (key, value) in _engine.Store.Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!Writable(key)) continue;
            _out.Write("expect store \"");
            _out.Write(key);
            _out.Write("\" ");
            Number(value);
            _out.Write('\n');
        }
        _out.Write("expect logged ");
        Number(_engine.Log.LineCount - _logAtStart);
        _out.Write('\n');
        Stop();
    }

    /// <summary>Ends the recording where it is (a crash): every frame so far is kept, with a closing comment.</summary>
    public void Abandon(string why)
    {
        if (_ended) return;
        FlushFrames();
        Line("# recording stopped: ", why.Replace('\n', ' ').Replace('\r', ' '));
        Stop();
    }

    private void Stop()
    {
        EndMarker();
        _ended = true;
        if (_engine.InputWitness == this) _engine.InputWitness = null;
        Flush();
    }

    /// <summary>
    /// The recording so far, as a replay reads it (the kill-cam): every frame stepped is written out first. Null
    /// when it cannot be read back (stopped, or the file is gone).
    /// </summary>
    public string? SoFar()
    {
        if (_ended && Path == null) return null;
        if (!_ended) Checkpoint();
        if (Path == null) return _out.Inner is StringWriter sw ? sw.ToString() : null;
        try
        {
            using var f = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(f, System.Text.Encoding.UTF8);
            return r.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Everything so far on disk, the frames since the last change included (a crash report copies it).</summary>
    public void Checkpoint()
    {
        if (_ended) { Flush(); return; }
        FlushFrames();
        Flush();
    }

    public void Flush()
    {
        try { _out.Flush(); }
        catch (IOException ex)
        {
            // A full disk must not end the game; the recording stops where it could last be written.
            _ended = true;
            Console.Error.WriteLine($"kelmora: recording stopped: {ex.Message}");
        }
    }

    public void Dispose()
    {
        if (!_ended) End();
        _out.Dispose();
    }

    // ---------- writing ----------

    /// <summary>
    /// The last line, "end N" with the number of lines before it: a recording cut after any whole line lacks it,
    /// and one that lost lines has the wrong count.
    /// </summary>
    private void EndMarker()
    {
        if (_ended) return;
        _out.Write(Scripting.ScriptParser.EndVerb + " ");
        Number(_out.Lines);
        _out.Write('\n');
    }

    private static readonly string[] WeaponRounds = ["glockMag", "m1Mag", "falMag", "macMag", "currentMag"];

    private void Expect(string what, float value)
    {
        _out.Write("expect ");
        _out.Write(what);
        Number(value);
        _out.Write('\n');
    }

    private void Expect(string what, System.Numerics.Vector3 v)
    {
        _out.Write("expect ");
        _out.Write(what);
        Number(v.X); _out.Write(','); Number(v.Y); _out.Write(','); Number(v.Z);
        _out.Write('\n');
    }

    private void FlushFrames()
    {
        if (_pendingFrames == 0) return;
        _out.Write("frames ");
        Number(_pendingFrames);
        _out.Write('\n');
        _pendingFrames = 0;
    }

    private void KeyLine(string verb, Key k)
    {
        _out.Write(verb);
        _out.Write(KeyName(k));
        _out.Write('\n');
    }

    private void Pair(string prefix, float x, float y)
    {
        FlushFrames();
        _out.Write(prefix);
        Number(x);
        _out.Write(' ');
        Number(y);
        _out.Write('\n');
    }

    private void Line(string a, string b)
    {
        _out.Write(a);
        _out.Write(b);
        _out.Write('\n');
    }

    private void Number(long v)
    {
        v.TryFormat(_number, out int n, default, CultureInfo.InvariantCulture);
        _out.Write(_number, 0, n);
    }

    /// <summary>The shortest text that reads back as the same float.</summary>
    private void Number(float v)
    {
        v.TryFormat(_number, out int n, default, CultureInfo.InvariantCulture);
        _out.Write(_number, 0, n);
    }

    private static readonly string[] KeyNames = Keys.Select(k => k is >= Key.Alpha0 and <= Key.Alpha9 ? ((int)(k - Key.Alpha0)).ToString(CultureInfo.InvariantCulture) : k.ToString()).ToArray();

    private static string KeyName(Key k) => KeyNames[(int)k];

    private static bool Writable(string s) => s.IndexOfAny(['"', '\n', '\r']) < 0;

    private static string Quoted(string s) => "\"" + s + "\"";
}
