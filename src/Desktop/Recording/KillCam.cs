using System.Diagnostics;
using Kelmora.Desktop.Scripting;
using Kelmora.Game;
using Kelmora.Platform;

namespace Kelmora.Desktop.Recording;

/// <summary>
/// The last seconds before a death, played again from the run's own recording on an engine of its own: its own
/// in-memory store (the recording's save file), its own log and its own cross-scene values, so watching changes
/// nothing of the live game, its wallet, quests or settings. The replay is the same game, frame for frame: every
/// line the game logged is checked as it comes again, and one that does not come ends the replay as gone astray.
/// </summary>
public sealed class KillCam : IDisposable
{
    /// <summary>Seconds of raid shown before the killing hit.</summary>
    public const float Seconds = 6f;

    private readonly CrossSceneState _state = new();
    private readonly ScriptRunner _runner;
    private readonly IEnumerator<float> _frames;
    private bool _ended;

    /// <summary>The replay's engine: drawn, read, never stepped by anyone else.</summary>
    public Engine Engine { get; }

    /// <summary>The hit that ended the raid, as the live game noted it.</summary>
    public DamageHit Killing { get; }

    /// <summary>The first frame shown and the last one (the frame before the killing hit: in its own frame the raid ends).</summary>
    public long FirstFrame { get; private set; }
    public long LastFrame => Killing.Frame - 1;

    /// <summary>Frames stepped unseen to reach <see cref="FirstFrame"/>, and how long they took.</summary>
    public long SkippedFrames { get; private set; }
    public TimeSpan StartTime { get; private set; }

    /// <summary>Why the replay stopped early, or null while it follows the recording.</summary>
    public string? Problem { get; private set; }

    /// <summary>The replay has shown its last frame (or stopped early).</summary>
    public bool Ended => _ended;

    private KillCam(string recording, DamageHit killing, IReadOnlyCollection<string> scenes, int seed)
    {
        Killing = killing;
        using var bound = CrossSceneState.Bind(_state);
        Engine = new Engine(new EngineOptions { Seed = seed, Store = KeyValueStore.InMemory(), Log = new ConsoleLog() });
        // The run's recording is still being written: it has no end yet, and its last line may be half there.
        var commands = ScriptParser.Parse(recording, scenes.ToHashSet(), allowCut: true);
        _runner = new ScriptRunner(Engine, commands, TextWriter.Null, strict: false, install: KelmoraGame.Install);
        _frames = _runner.Frames().GetEnumerator();
    }

    /// <summary>
    /// Replays <paramref name="recording"/> unseen up to <see cref="Seconds"/> before <paramref name="killing"/> (a
    /// hit of the live game's damage record). Null, with the reason, when the recording cannot be replayed there.
    /// <paramref name="seed"/> is the live run's, for a script that does not name its own (a recording always does).
    /// </summary>
    public static KillCam? Start(string recording, DamageHit killing, IReadOnlyCollection<string> scenes, out string? problem, int seed = 0)
    {
        var t0 = Stopwatch.GetTimestamp();
        KillCam cam;
        try { cam = new KillCam(recording, killing, scenes, seed); }
        catch (ScriptException ex)
        {
            problem = "the recording cannot be replayed: " + ex.Message;
            return null;
        }
        double from = killing.GameTime - Seconds;
        using (CrossSceneState.Bind(cam._state))
        {
            while (cam.Engine.Clock.GameTimePrecise < from && cam.Engine.Clock.FrameCount < cam.LastFrame - 1)
            {
                if (!cam.StepOne()) break;
                cam.SkippedFrames++;
            }
        }
        cam.FirstFrame = cam.Engine.Clock.FrameCount;
        cam.StartTime = Stopwatch.GetElapsedTime(t0);
        problem = cam.Problem;
        if (problem != null)
        {
            cam.Dispose();
            return null;
        }
        return cam;
    }

    /// <summary>One more frame of the replay; false once it has shown the last one.</summary>
    public bool Advance()
    {
        if (_ended) return false;
        using var bound = CrossSceneState.Bind(_state);
        return StepOne();
    }

    private bool StepOne()
    {
        if (Engine.Clock.FrameCount >= LastFrame) { _ended = true; return false; }
        if (!_frames.MoveNext())
        {
            _ended = true;
            if (_runner.Outcome != ScriptOutcome.Passed) Problem = "the replay went another way: " + _runner.Failure;
            else if (Engine.Clock.FrameCount < LastFrame) Problem = "the recording ends before the hit";
            return false;
        }
        Engine.Step(_frames.Current);
        return true;
    }

    /// <summary>Steps the killing frame too (the raid ends in it; nothing of it can be drawn): the replay's record then holds every hit.</summary>
    public void Finish()
    {
        using var bound = CrossSceneState.Bind(_state);
        while (Problem == null && Engine.Clock.FrameCount < Killing.Frame && _frames.MoveNext()) Engine.Step(_frames.Current);
        _ended = true;
    }

    /// <summary>The replay's own record: the hits as they land again.</summary>
    public DamageRecord Hits => DamageRecord.Of(Engine);

    public void Dispose()
    {
        using var bound = CrossSceneState.Bind(_state);
        _frames.Dispose();
        Engine.Dispose();
    }
}
