using System.Globalization;
using System.Numerics;
using Kelmora.Desktop.Recording;
using Kelmora.Game;
using Kelmora.Platform;

namespace Kelmora.Desktop.GameView;

/// <summary>Where the kill-cam looks from this frame, and what it says.</summary>
/// <param name="FromAbove">False while it looks through the killer's eyes.</param>
/// <param name="Victim">Where the player stood (drawn as a marker: the player has no body to see).</param>
/// <param name="Progress">0 at the first frame shown, 1 at the last.</param>
public readonly record struct KillCamShot(Vector3 Eye, Quaternion Look, float FieldOfView, bool FromAbove, Vector3 Victim, Vector3? Killer,
    string Title, float Progress);

/// <summary>
/// The kill-cam as the window sees it: made ready in the background once a death screen shows (the run's recording
/// replayed unseen to six seconds before the killing hit), then stepped a frame per window frame, and described as
/// plain values: the eye, the victim, the hits as they land again.
/// </summary>
public sealed class KillCamView : IDisposable
{
    /// <summary>Share of the kill-cam seen through the killer's eyes; the rest is from above.</summary>
    public const float EyesShare = 0.65f;
    /// <summary>Seconds the last frame is held before the kill-cam ends by itself.</summary>
    public const float HoldSeconds = 2f;

    private Task<(KillCam? cam, string? problem)>? _preparing;
    private KillCam? _cam;
    private long _preparedFor = -1;
    private float _held;
    private readonly List<string> _hitLines = new();
    private long _hitsSeen;
    private double _clock, _from;
    // What a kill-cam is made from, kept to make it again for another watch.
    private string? _text;
    private DamageHit _killing;
    private IReadOnlyCollection<string> _scenes = Array.Empty<string>();
    private int _seed;

    /// <summary>Seconds after the start in which a key or click does not yet end it (the click on WATCH itself).</summary>
    public const float GraceSeconds = 0.4f;

    /// <summary>Why no kill-cam can be shown, or null.</summary>
    public string? Problem { get; private set; }
    public bool Playing { get; private set; }
    /// <summary>Watch was chosen while the replay was still being made ready.</summary>
    public bool Waiting { get; private set; }
    /// <summary>The replay's engine while playing (the renderer draws it in place of the live one).</summary>
    public Engine? Replay => Playing ? _cam?.Engine : null;
    /// <summary>How long the last start took (replaying unseen to the first frame shown).</summary>
    public TimeSpan StartTime => _cam?.StartTime ?? TimeSpan.Zero;
    /// <summary>The hits landed again so far, newest last: "Soldier 4 hit you for 26 (armour 0, health 26)".</summary>
    public IReadOnlyList<string> HitLines => _hitLines;

    /// <summary>
    /// Starts making a kill-cam ready for <paramref name="recap"/>'s death, from the recording
    /// <paramref name="recording"/> gives (null when there is none); once per death.
    /// </summary>
    public void Prepare(Engine live, DeathRecap recap, Func<string?>? recording, IReadOnlyCollection<string> scenes, int seed)
    {
        if (_preparedFor == recap.KillingFrame) return;
        Stop();
        _cam?.Dispose();
        _cam = null;
        // One still being made for an earlier death is let go when done.
        _preparing?.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.cam?.Dispose(); });
        _preparing = null;
        _preparedFor = recap.KillingFrame;
        Problem = null;
        var record = DamageRecord.Of(live);
        if (record.Last is not { Killed: true } killing) { Problem = "no death to replay"; return; }
        string? text = recording?.Invoke();
        if (text == null) { Problem = "this run is not recorded"; return; }
        (_text, _killing, _scenes, _seed) = (text, killing, scenes, seed);
        Remake();
    }

    // The replay only goes forwards: each watch gets one made afresh in the background.
    private void Remake()
    {
        if (_text == null) return;
        var (text, killing, scenes, seed) = (_text, _killing, _scenes, _seed);
        _preparing = Task.Run(() =>
        {
            var cam = KillCam.Start(text, killing, scenes, out var problem, seed);
            return (cam, problem);
        });
    }

    /// <summary>Ready to play (or known not to be).</summary>
    public bool Ready => _preparing == null || _preparing.IsCompleted;

    /// <summary>Watch: plays as soon as it is ready.</summary>
    public void Watch()
    {
        if (Problem != null || Playing) return;
        if (_preparing == null && _cam == null) Remake();
        Waiting = true;
        Collect();
    }

    /// <summary>A key or click may end it now.</summary>
    public bool MayStop => Playing && _clock >= GraceSeconds;

    private void Collect()
    {
        if (_preparing == null || !_preparing.IsCompleted) return;
        var (cam, problem) = _preparing.Result;
        _preparing = null;
        _cam = cam;
        Problem = problem;
        if (!Waiting || cam == null) { Waiting = false; return; }
        Begin();
    }

    private void Begin()
    {
        Waiting = false;
        Playing = true;
        _held = 0;
        _clock = 0;
        _from = _cam!.Engine.Clock.GameTimePrecise;
        _hitLines.Clear();
        _hitsSeen = _cam!.Hits.Total;
    }

    public void Stop()
    {
        bool played = Playing;
        Playing = false;
        Waiting = false;
        if (!played || _cam == null) return;
        _cam.Dispose();
        _cam = null;
    }

    /// <summary>
    /// One window frame: collects a replay made ready, steps it one frame (or holds its last), and says where to
    /// look. Null when no kill-cam plays (it has ended: <see cref="Playing"/> is then false).
    /// </summary>
    public KillCamShot? Frame(float frameTime)
    {
        if (Waiting) Collect();
        if (!Playing || _cam == null) return null;
        // At the raid's own pace: as many replayed frames as the window's frame took, a few at most.
        _clock += frameTime;
        for (int i = 0; i < 4 && _cam.Engine.Clock.GameTimePrecise < _from + _clock; i++)
        {
            if (_cam.Advance()) continue;
            if (_cam.Problem != null) { Problem = _cam.Problem; Stop(); return null; }
            break;
        }
        if (_cam.Ended)
        {
            _held += frameTime;
            if (_held >= HoldSeconds) { Stop(); return null; }
        }
        NoteHits();
        return Shot();
    }

    private void NoteHits()
    {
        var hits = _cam!.Hits;
        var inv = CultureInfo.InvariantCulture;
        for (long k = _hitsSeen; k < hits.Total; k++)
        {
            var h = hits[(int)(hits.Count - (hits.Total - k))];
            _hitLines.Add(string.Format(inv, "{0} hit you for {1:0} (armour {2:0}, health {3:0})", h.Attacker, h.Total, h.Armour, h.Health));
        }
        _hitsSeen = hits.Total;
    }

    private KillCamShot Shot()
    {
        var e = _cam!.Engine;
        var killing = _cam.Killing;
        var player = e.FindScript<PlayerMovement>();
        var victim = player?.Object.Position ?? killing.AttackerAt;
        var killer = killing.Kind == AttackerKind.Other ? null : e.Find(killing.Attacker);
        long span = Math.Max(1, _cam.LastFrame - _cam.FirstFrame);
        float progress = Math.Clamp((e.Clock.FrameCount - _cam.FirstFrame) / (float)span, 0f, 1f);
        bool above = killer == null || progress >= EyesShare;
        if (!above)
        {
            var forward = killer!.Forward;
            // Just in front of the face, so its own head does not fill the view.
            var eye = killer.Position + new Vector3(0, 0.12f, 0) + forward * 0.45f;
            return new KillCamShot(eye, VectorMath.LookRotation(forward), 55f, false, victim, killer.Position,
                killing.Attacker + "'s view", progress);
        }
        var target = killer == null ? victim : (victim + killer.Position) * 0.5f;
        float reach = killer == null ? 0 : Vector3.Distance(victim, killer.Position);
        float h = Math.Clamp(reach * 0.9f + 9f, 12f, 70f);
        var from = target + new Vector3(0, h, -h * 0.45f);
        return new KillCamShot(from, VectorMath.LookRotation(target - from), 55f, true, victim, killer?.Position, "from above", progress);
    }

    public void Dispose()
    {
        Stop();
        if (_preparing != null)
        {
            try { _preparing.Wait(); } catch (AggregateException) { }
            _preparing.Result.cam?.Dispose();
        }
        _cam?.Dispose();
    }
}
