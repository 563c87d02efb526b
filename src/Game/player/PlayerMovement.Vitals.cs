using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game;

public partial class PlayerMovement
{
    /// <summary>Hits taken so far: counted for the benchmarks, read by no rule.</summary>
    internal int hitsTaken;

    /// <summary>Armour is a second pool spent first; only what it cannot hold reaches health.</summary>
    public void TakeDamage(float amount)
    {
        float armourBefore = armor, healthBefore = health;
        hitsTaken++;
        takingDamage = true;
        if (armor > 0)
        {
            armor -= amount;
            armorBar.SetHealth(armor);
            if (armor < 0)
            {
                health += armor;
                healthBar.SetHealth(health);
                armor = 0;
            }
        }
        else
        {
            health -= amount;
            healthBar.SetHealth(health);
        }
        DamageRecord.Of(Engine).Note(this, armourBefore, healthBefore);
        if (health <= 0) Die();
    }

    private void Die()
    {
        Log("GAME OVER");
        timeAlive = Time.LevelTime;
        Log(timeAlive);
        Scenes.Load(GameScenes.DeathScreen);
        Input.CursorLocked = false;
    }

    private void takingDamageHud()
    {
        if (!takingDamage) return;
        takingDamageHUD.SetActive(true);
        if (!decreasingImgA)
        {
            decreasingImgA = true;
            CallLater("decreaseImgA", 0.25f);
        }
        if (currentImgA <= 0)
        {
            takingDamage = false;
            takingDamageHUD.SetActive(false);
            currentImgA = 1;
            FadeOverlay(1, 2);
        }
    }

    private void decreaseImgA()
    {
        // The step scheduled on the frame the overlay hides would otherwise eat into the next hit's cycle.
        if (takingDamage)
        {
            currentImgA -= 0.05f;
            FadeOverlay(currentImgA, 2);
        }
        decreasingImgA = false;
    }

    /// <summary>A fade on the hidden overlay completes at once, so the next hit shows it at full alpha.</summary>
    private void FadeOverlay(float alpha, float seconds)
    {
        var image = takingDamageHUD.Get<FillImage>()!;
        image.CrossFadeAlpha(alpha, takingDamageHUD.ActiveSelf ? seconds : 0f);
    }
}
