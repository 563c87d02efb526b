/*
 * Switches the weapon in hand and keeps each weapon's rounds between switches. A key press in
 * selectWeapon, or the set-up step, calls a select method, which stores the outgoing rounds with
 * setAmmo, updates icon and model, and lets TakeInHand copy the new weapon's values into the
 * shared current fields. The codes are 0 Glock, 1 M1, 2 FAL and 3 Mac. setAmmo must run while
 * gunSelected still holds the outgoing code.
 */
using Kelmora.Platform;

namespace Kelmora.Game;

public partial class PlayerMovement
{
    // Callers check possession; selecting only swaps what is in hand.

    private void glockSelect()
    {
        // Has to precede the TakeInHand call, whose arguments read glockMag. Reselecting the Glock
        // with 9 rounds left stores 9 here and takes the same 9 back.
        setAmmo();
        pistolName.text = "Glock";
        glockPistolSlot1.SetActive(true);
        ShowIcon(glockImage);
        ShowModel(Glock);
        TakeInHand(code: 0, reload: 2, rate: glockFireRate, capacity: fullGlockMag, rounds: glockMag,
            range: glockRange, damage: glockDamage, spread: glockBloom, flash: glockMuzzleFlash, shot: pistolGunshot);
    }

    public void m1Select()
    {
        setAmmo();
        ShowIcon(m1Image);
        ShowModel(M1);
        TakeInHand(code: 1, reload: 5, rate: m1FireRate, capacity: fullM1Mag, rounds: m1Mag,
            range: m1Range, damage: m1Damage, spread: mosinBloom, flash: m1MuzzleFlash, shot: rifleGunshot);
    }

    public void falSelect()
    {
        setAmmo();
        ShowIcon(falImage);
        ShowModel(FNFAL);
        TakeInHand(code: 2, reload: 3.5f, rate: falFireRate, capacity: fullFalMag, rounds: falMag,
            range: FNFALRange, damage: FNFALDamage, spread: falBloom, flash: FNFALMuzzleFlash, shot: rifleGunshot);
    }

    public void macSelect()
    {
        setAmmo();
        ShowIcon(macImage);
        ShowModel(Mac);
        TakeInHand(code: 3, reload: 3, rate: macFireRate, capacity: fullMacMag, rounds: macMag,
            range: macRange, damage: macDamage, spread: macBloom, flash: macMuzzleFlash, shot: pistolGunshot);
        Log("mac selected");
    }

    /// <summary>Copies the values of the weapon coming into the hand; a flash still showing is let go, not hidden.</summary>
    private void TakeInHand(int code, float reload, float rate, float capacity, float rounds, float range, float damage, float spread,
        SceneObject flash, SoundClip shot)
    {
        reloadTime = reload;
        fireRate = rate;
        currentFullMag = capacity;
        currentRange = range;
        currentDamage = damage;
        currentMag = rounds;
        currenMuzzleFlash = flash;
        MuzzleFlashEnabled = false;
        currentGunshot = shot;
        gunSelected = code;
        maxDeviation = spread;
    }

    /// <summary>The selected icon at its alpha, the other three at the dimmed one (glock, mosin, fal, mac order).</summary>
    private void ShowIcon(FillImage selected)
    {
        glockImage.colour = new Colour(255, 255, 255, selected == glockImage ? selectedAlpha : notSelectedAlpha);
        m1Image.colour = new Colour(255, 255, 255, selected == m1Image ? selectedAlpha : notSelectedAlpha);
        falImage.colour = new Colour(255, 255, 255, selected == falImage ? selectedAlpha : notSelectedAlpha);
        macImage.colour = new Colour(255, 255, 255, selected == macImage ? selectedAlpha : notSelectedAlpha);
    }

    private void ShowModel(SceneObject shown)
    {
        shown.SetActive(true);
        // The comparison keeps the model just shown from being switched off again.
        if (Glock != shown) Glock.SetActive(false);
        if (Mac != shown) Mac.SetActive(false);
        if (FNFAL != shown) FNFAL.SetActive(false);
        if (M1 != shown) M1.SetActive(false);
    }

    /// <summary>Puts the outgoing weapon's rounds away; during set-up it keeps that magazine full.</summary>
    private void setAmmo()
    {
        // On a new player currentMag is still 0 at the first select, so storing it during set-up
        // would empty the magazine of the weapon in gunSelected.
        float rounds = firstLoadIn ? CapacityOf(gunSelected) : currentMag;
        switch (gunSelected)
        {
            case 0: glockMag = rounds; Log("glock ammo set"); break;
            case 1: m1Mag = rounds; Log("mosin ammo set"); break;
            case 2: falMag = rounds; Log("fal ammo set"); break;
            case 3: macMag = rounds; Log("mac ammo set"); break;
        }
    }

    /// <summary>
    /// A code outside 0 to 3 gives 0, and setAmmo's switch then stores it nowhere.
    /// </summary>
    private float CapacityOf(int code) => code switch
    {
        0 => fullGlockMag,
        1 => fullM1Mag,
        2 => fullFalMag,
        3 => fullMacMag,
        _ => 0,
    };

    private void selectWeapon()
    {
        // A reload fills currentMag from currentFullMag when it ends, so a key switch in the
        // middle would refill the new weapon instead of the old one.
        if (reloading) return;
        // Alpha1 serves the Glock and the Mac, Alpha2 the FAL and the M1. The tests are separate,
        // so with both flags of a pair set the later select decides what stays in hand.
        if (hasGlock && Input.GetKeyDown(Key.Alpha1)) glockSelect();
        if (hasMac && Input.GetKeyDown(Key.Alpha1)) macSelect();
        if (hasFAL && Input.GetKeyDown(Key.Alpha2)) falSelect();
        if (hasM1 && Input.GetKeyDown(Key.Alpha2)) m1Select();
    }
}
