using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Scripting;
using Kelmora.Platform;

namespace Kelmora.Desktop.Host;

/// <summary>
/// Where the window's frames come from: their frame time, how many, and whether the device is the input.
/// The live player is one; a script feeding input is another.
/// </summary>
public interface IFrameSource
{
    /// <summary>The next frame's time, from the measured one; false when there are no more frames.</summary>
    bool Next(float measured, out float frameTime);
    /// <summary>The frame just handed out is the last one.</summary>
    bool IsLast { get; }
    bool FeedsDevice { get; }
    /// <summary>The program's exit code once the frames are done.</summary>
    int ExitCode { get; }
}

/// <summary>The player at the keyboard: measured frame times (capped), forever or for a number of frames.</summary>
public sealed class LiveFrames(int? frames, bool fixedStep) : IFrameSource
{
    private long _done;

    public bool Next(float measured, out float frameTime)
    {
        frameTime = fixedStep ? ScriptRunner.DefaultDt : Math.Clamp(measured, 0f, GameClock.MaxFrameTime);
        if (frames is { } n && _done >= n) return false;
        _done++;
        return true;
    }

    public bool IsLast => frames is { } n && _done >= n;
    public bool FeedsDevice => true;
    public int ExitCode => 0;
}

/// <summary>A script is the input: its commands run between frames and it says each frame's time.</summary>
public sealed class ScriptFrames : IFrameSource
{
    private readonly ScriptRunner _runner;
    private readonly IEnumerator<float> _frames;

    private ScriptFrames(ScriptRunner runner)
    {
        _runner = runner;
        _frames = runner.Frames().GetEnumerator();
    }

    /// <summary>Reads the script (throws <see cref="ScriptException"/> when malformed) on an engine the game is not installed in yet.</summary>
    public static ScriptFrames Open(Engine engine, Options o, string path) =>
        new(ScriptRunner.FromFile(engine, path, HeadlessRunner.GameSceneNames(), Console.Out, o.Strict, e =>
        {
            GameSetup.Install(e);
            if (o.Scene != null) e.Scenes.LoadNow(o.Scene);
        }, o.AllowCut));

    public ScriptRunner Runner => _runner;

    // Never looks ahead: the commands after a frame must run after it. The window draws the final state once more for a screenshot.
    public bool Next(float measured, out float frameTime)
    {
        frameTime = 0;
        if (!_frames.MoveNext()) return false;
        frameTime = _frames.Current;
        return true;
    }

    public bool IsLast => false;
    public bool FeedsDevice => false;
    public int ExitCode => (int)_runner.Outcome;
}

/// <summary>Another source's frames, no more than a number of them (a replay stopped at a point).</summary>
public sealed class CappedFrames(IFrameSource inner, int frames) : IFrameSource
{
    private int _done;

    public bool Next(float measured, out float frameTime)
    {
        frameTime = 0;
        if (_done >= frames || !inner.Next(measured, out frameTime)) return false;
        _done++;
        return true;
    }

    public bool IsLast => _done >= frames;
    public bool FeedsDevice => inner.FeedsDevice;
    public int ExitCode => inner.ExitCode;
}
