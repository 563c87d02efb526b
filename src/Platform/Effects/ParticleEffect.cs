namespace Kelmora.Platform;

public enum ParticleKind { MuzzleFlash, Casings, Impact, Blood, Sparkle }

/// <summary>A particle effect: played on demand, visible for its duration; the host draws the particles.</summary>
public sealed class ParticleEffect : Component
{
    public ParticleKind Kind = ParticleKind.Impact;
    public Colour Colour = new(1f, 0.8f, 0.3f, 1f);
    public float Duration = 0.5f;
    /// <summary>Plays by itself when it appears (impact copies).</summary>
    public bool PlayOnStart = true;

    private double _start = double.NegativeInfinity;

    public long PlayCount { get; private set; }
    public float Age => (float)((Engine?.Clock.GameTimePrecise ?? 0) - _start);
    public bool IsPlaying => Age >= 0 && Age < Duration;

    public void Play()
    {
        _start = Engine?.Clock.GameTimePrecise ?? 0;
        PlayCount++;
    }

    protected internal override void OnAttached()
    {
        if (PlayOnStart && Object.IsActive) Play();
    }
}
