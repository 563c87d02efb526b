using Kelmora.Platform;

namespace Kelmora.Game;

public partial class PlayerMovement
{
    // Callers check possession; selecting only swaps what is in hand.

    private void glockSelect()
    {
        setAmmo();
        pistolName.text = "Glock";
        glockPistolSlot1.SetActive(true);
        ShowIcon(glockImage);
        ShowModel(Glock);
        reloadTime = 2;
        fireRate = glockFireRate;
        currentFullMag = fullGlockMag;
        currentRange = glockRange;
        currentDamage = glockDamage;
        currentMag = glockMag;
        currenMuzzleFlash = glockMuzzleFlash;
        MuzzleFlashEnabled = false;
        currentGunshot = pistolGunshot;
        gunSelected = 0;
        maxDeviation = glockBloom;
    }

    public void m1Select()
    {
        setAmmo();
        ShowIcon(m1Image);
        ShowModel(M1);
        reloadTime = 5;
        fireRate = m1FireRate;
        currentFullMag = fullM1Mag;
        currentRange = m1Range;
        currentDamage = m1Damage;
        currentMag = m1Mag;
        currenMuzzleFlash = m1MuzzleFlash;
        MuzzleFlashEnabled = false;
        currentGunshot = rifleGunshot;
        gunSelected = 1;
        maxDeviation = mosinBloom;
    }

    public void falSelect()
    {
        setAmmo();
        ShowIcon(falImage);
        ShowModel(FNFAL);
        reloadTime = 3.5f;
        fireRate = falFireRate;
        currentFullMag = fullFalMag;
        currentRange = FNFALRange;
        currentDamage = FNFALDamage;
        currentMag = falMag;
        currenMuzzleFlash = FNFALMuzzleFlash;
        MuzzleFlashEnabled = false;
        currentGunshot = rifleGunshot;
        gunSelected = 2;
        maxDeviation = falBloom;
    }

    public void macSelect()
    {
        setAmmo();
        ShowIcon(macImage);
        ShowModel(Mac);
        reloadTime = 3;
        fireRate = macFireRate;
        currentFullMag = fullMacMag;
        currentRange = macRange;
        currentDamage = macDamage;
        currentMag = macMag;
        currenMuzzleFlash = macMuzzleFlash;
        MuzzleFlashEnabled = false;
        currentGunshot = pistolGunshot;
        gunSelected = 3;
        maxDeviation = macBloom;
        Log("mac selected");
    }

    /// <summary>The selected icon at its alpha, the other three at the dimmed one (glock, mosin, fal, mac order).</summary>
    private void ShowIcon(FillImage selected)
    {
        glockImage.color = new Colour(255, 255, 255, selected == glockImage ? selectedAlpha : notSelectedAlpha);
        m1Image.color = new Colour(255, 255, 255, selected == m1Image ? selectedAlpha : notSelectedAlpha);
        falImage.color = new Colour(255, 255, 255, selected == falImage ? selectedAlpha : notSelectedAlpha);
        macImage.color = new Colour(255, 255, 255, selected == macImage ? selectedAlpha : notSelectedAlpha);
    }

    private void ShowModel(SceneObject shown)
    {
        shown.SetActive(true);
        if (Glock != shown) Glock.SetActive(false);
        if (Mac != shown) Mac.SetActive(false);
        if (FNFAL != shown) FNFAL.SetActive(false);
        if (M1 != shown) M1.SetActive(false);
    }

    /// <summary>Puts the outgoing weapon's rounds away; during set-up it keeps that magazine full.</summary>
    private void setAmmo()
    {
        float rounds = firstLoadIn ? CapacityOf(gunSelected) : currentMag;
        switch (gunSelected)
        {
            case 0: glockMag = rounds; Log("glock ammo set"); break;
            case 1: m1Mag = rounds; Log("mosin ammo set"); break;
            case 2: falMag = rounds; Log("fal ammo set"); break;
            case 3: macMag = rounds; Log("mac ammo set"); break;
        }
    }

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
        if (reloading) return;
        if (hasGlock && Input.GetKeyDown(Key.Alpha1)) glockSelect();
        if (hasMac && Input.GetKeyDown(Key.Alpha1)) macSelect();
        if (hasFAL && Input.GetKeyDown(Key.Alpha2)) falSelect();
        if (hasM1 && Input.GetKeyDown(Key.Alpha2)) m1Select();
    }
}
