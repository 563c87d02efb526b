/*
 * Runs a weapon reload as a routine that swaps the crosshair for the timer bar, raises the
 * selected weapon's animation flag, waits, then refills the magazine. FrameStep calls reloadIdle,
 * which lowers that flag again once reloading is false. Both dereference anim, so SetUpStep must
 * have run before either.
 */
using Kelmora.Platform;

namespace Kelmora.Game;

public partial class PlayerMovement
{
    public void mobileReload()
    {
        Log("reload");
        StartRoutine(reload());
    }

    // Each start is its own routine; several may run at once and each refills the weapon in hand when it ends.
    private IEnumerator<float> reload()
    {
        timerBar.SetActive(true);
        crosshair.SetActive(false);
        // While this is true Stance refuses to aim and reloadIdle leaves the animation flags
        // alone.
        reloading = true;
        totalTime = reloadTime;
        progressImage.fillAmount = 1;
        currentTime = totalTime;
        Log("gun selected " + Fmt.Num(gunSelected));
        switch (gunSelected)
        {
            case 0: SetReloadFlags(glock: true); break;
            case 1: SetReloadFlags(mosin: true); break;
            case 2: SetReloadFlags(fal: true); break;
            case 3: SetReloadFlags(mac: true); break;
        }

        yield return reloadTime;

        currentMag = currentFullMag;
        reloading = false;
    }

    /// <summary>
    /// Writes all four flags on each call, so code 2 raises the Fal flag and lowers the other
    /// three, including one left up by an earlier weapon.
    /// </summary>
    private void SetReloadFlags(bool glock = false, bool mosin = false, bool fal = false, bool mac = false)
    {
        anim!.SetBool(PlayerAnimation.ReloadingGlock, glock);
        anim.SetBool(PlayerAnimation.ReloadingMosin, mosin);
        anim.SetBool(PlayerAnimation.ReloadingMac, mac);
        anim.SetBool(PlayerAnimation.ReloadingFal, fal);
    }

    private void reloadIdle()
    {
        if (reloading) return;
        switch (gunSelected)
        {
            case 0: anim!.SetBool(PlayerAnimation.ReloadingGlock, false); break;
            case 1: anim!.SetBool(PlayerAnimation.ReloadingMosin, false); break;
            case 2: anim!.SetBool(PlayerAnimation.ReloadingFal, false); break;
            case 3: anim!.SetBool(PlayerAnimation.ReloadingMac, false); break;
        }
    }
}
