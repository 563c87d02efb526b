using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>The flash timer every gun in the game runs, the player's and each enemy's.</summary>
public static class MuzzleFlashes
{
    /// <summary>
    /// While enabled the flash shows and its timer runs down by the frame time; once the timer is spent the
    /// flash hides, switches off and the timer is rearmed. A missing flash object fails the caller, as any
    /// missing designer reference does.
    /// </summary>
    public static void Step(SceneObject? flash, ref bool enabled, ref float timer, float timerStart, float frameTime)
    {
        if (enabled)
        {
            flash!.SetActive(true);
            timer -= frameTime;
        }
        if (timer <= 0)
        {
            flash!.SetActive(false);
            enabled = false;
            timer = timerStart;
        }
    }
}
