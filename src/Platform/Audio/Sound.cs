namespace Kelmora.Platform;

/// <summary>What a synthesized clip sounds like; the host turns it into PCM once at start-up.</summary>
public enum SoundKind { PistolShot, RifleShot, Footstep, FlyBy, WallHit, HitMarker, BodyHit, Music, Click }

/// <summary>A sound clip: a name, a length in seconds and the recipe the host synthesizes it from.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, SoundKind kind, float length, int variant = 0)
    {
        Name = name;
        Kind = kind;
        Length = length;
        Variant = variant;
    }

    public string Name { get; }
    public SoundKind Kind { get; }
    public float Length { get; }
    /// <summary>Distinguishes clips of one kind (three fly-bys, say).</summary>
    public int Variant { get; }

    public override string ToString() => Name;
}

/// <summary>
/// A sound emitter. Its state (clip, playing, one-shots) is worked out from game time, so the game behaves
/// the same with or without an audio device; the host mirrors it into real sounds.
/// </summary>
public sealed class SoundEmitter : Component
{
    /// <summary>The clip Play starts (script name: the scripts set it).</summary>
    public SoundClip? clip;
    public bool Loop;
    public float Volume = 1f;
    /// <summary>Heard the same everywhere (music, the player's own gun) instead of from the object's position.</summary>
    public bool Flat;

    private double _playStart = double.NegativeInfinity;
    private bool _playing;
    private double _oneShotEnd = double.NegativeInfinity;

    /// <summary>Counts every start (Play or one-shot), so the host can spot new ones.</summary>
    public long PlaySerial { get; private set; }
    /// <summary>The clip of the latest start.</summary>
    public SoundClip? LastStarted { get; private set; }
    public bool LastWasOneShot { get; private set; }
    public long StopSerial { get; private set; }

    private double Now => Engine?.Clock.GameTimePrecise ?? 0;

    /// <summary>Plays the emitter's clip from the start.</summary>
    public void Play()
    {
        if (clip == null) return;
        _playing = true;
        _playStart = Now;
        PlaySerial++;
        LastStarted = clip;
        LastWasOneShot = false;
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever is playing.</summary>
    public void PlayOneShot(SoundClip? oneShot)
    {
        if (oneShot == null) return;
        _oneShotEnd = Math.Max(_oneShotEnd, Now + oneShot.Length);
        PlaySerial++;
        LastStarted = oneShot;
        LastWasOneShot = true;
    }

    public void Stop()
    {
        _playing = false;
        _oneShotEnd = double.NegativeInfinity;
        StopSerial++;
    }

    /// <summary>Seconds into the main clip.</summary>
    public float Time => _playing && clip != null ? (float)(Loop ? (Now - _playStart) % Math.Max(1e-3, clip.Length) : Now - _playStart) : 0f;

    /// <summary>A clip or one-shot is sounding (script name: scripts and runner checks read it).</summary>
    public bool isPlaying
    {
        get
        {
            if (Now < _oneShotEnd) return true;
            if (!_playing || clip == null) return false;
            return Loop || Now < _playStart + clip.Length;
        }
    }

    protected internal override void OnLiveChanged(bool live)
    {
        if (!live) Stop();
    }

    protected internal override void OnDestroyed() => Stop();
}
