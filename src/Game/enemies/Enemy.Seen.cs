namespace Kelmora.Game;

/// <summary>What the window reads of an enemy to warn the player: read-only, never part of a rule.</summary>
public abstract partial class Enemy
{
    /// <summary>Seconds from a shot decided to the shot fired (the wind-up).</summary>
    public abstract float WindUp { get; }

    public bool Dead => gameOver;
    public bool PlayerInBox => playerInRange;

    /// <summary>
    /// How far the shot decided last is through its wind-up at game time <paramref name="now"/>, 0 to 1; negative when
    /// no shot is on its way. (A decision sets the next allowed one a fire interval later.)
    /// </summary>
    public float WindUpProgress(float now)
    {
        if (gameOver || nextTimeToFire <= 0 || WindUp <= 0) return -1f;
        float since = now - (nextTimeToFire - fireRate);
        return since >= 0 && since <= WindUp ? since / WindUp : -1f;
    }
}
