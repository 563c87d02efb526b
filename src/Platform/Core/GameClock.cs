namespace Kelmora.Platform;

/// <summary>
/// Frame time, game time (since the application started, as of the current frame) and level time
/// (since the current scene loaded). Kept in double so long sessions do not drift; read as float like the game's fields.
/// </summary>
public sealed class GameClock
{
    /// <summary>Longest frame the window may report, so a stall cannot teleport anything.</summary>
    public const float MaxFrameTime = 0.1f;

    internal double gameTime;
    internal double levelTime;

    public float FrameTime { get; private set; }
    public float GameTime => (float)gameTime;
    public float LevelTime => (float)levelTime;
    public double GameTimePrecise => gameTime;
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        if (!(dt >= 0f) || float.IsInfinity(dt)) dt = 0f;
        FrameTime = dt;
        gameTime += dt;
        levelTime += dt;
        FrameCount++;
    }

    internal void ResetLevel() => levelTime = 0;
}
