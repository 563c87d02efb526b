using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

public partial class PlayerMovement
{
    public const float PickupReach = 2.5f;
    public const string MosinPickupName = "M1PickUp(Clone)";
    public const string FalPickupName = "FalPickUp(Clone)";
    public const string MacPickupName = "MacPickUp(Clone)";
    public const string GlockPickupName = "GlockPickUp(Clone)";

    // The pistols' own take buttons are an addition (the rules take pistols with E only); they follow the pistol
    // last looked at as the rifles' buttons follow the rifle.
    private bool lookingAtMac = false, lookingAtGlock = false;
    private SceneObject? lookedAtPistol;

    /// <summary>The FN FAL is in the rifle slot (read by the window's shop).</summary>
    public bool HoldsFal => hasFAL;

    // The look meets any collider, trigger volumes too: a medkit lying in front of a rifle hides it.
    private static readonly RayOptions Look = new() { IncludeTriggers = true };

    private void itemPickup()
    {
        var cam = fpsCam.Object;
        if (!Physics.Raycast(cam.Position, cam.Forward, PickupReach, out var hit, options: Look))
        {
            lookingAtMosin = false;
            lookingAtFal = false;
            lookingAtMac = false;
            lookingAtGlock = false;
            pickUpMosinPanel.SetActive(false);
            pickUpFalPanel.SetActive(false);
            pickUpMacPanel.SetActive(false);
            pickUpGlockPanel.SetActive(false);
            return;
        }

        // Each test hides only the prompt of the other weapon of its own slot.
        var seen = hit.Object;
        if (seen.Name == MosinPickupName)
        {
            pickUpMosinPanel.SetActive(true);
            pickUpFalPanel.SetActive(false);
            lookingAtMosin = true;
            lookedAtGun = seen;
            if (Input.GetKeyDown(Key.E) && !reloading && !hasM1) TakeMosin(seen);
        }
        if (seen.Name == FalPickupName)
        {
            pickUpFalPanel.SetActive(true);
            pickUpMosinPanel.SetActive(false);
            lookingAtFal = true;
            lookedAtGun = seen;
            if (Input.GetKeyDown(Key.E) && !reloading && !hasFAL) TakeFal(seen);
        }
        if (seen.Name == MacPickupName)
        {
            pickUpGlockPanel.SetActive(false);
            pickUpMacPanel.SetActive(true);
            lookingAtMac = true;
            lookedAtPistol = seen;
            if (Input.GetKeyDown(Key.E) && !reloading && !hasMac) TakeMac(seen);
        }
        if (seen.Name == GlockPickupName)
        {
            pickUpGlockPanel.SetActive(true);
            pickUpMacPanel.SetActive(false);
            lookingAtGlock = true;
            lookedAtPistol = seen;
            if (Input.GetKeyDown(Key.E) && !reloading && !hasGlock) TakeGlock(seen);
        }
    }

    // The buttons act on the pickup last looked at, which may have been taken since (by E, or by an
    // earlier press): only a pickup still lying there, of the button's own weapon, gives a weapon.
    public void pickUpMosinButton()
    {
        if (!lookingAtMosin || hasM1 || reloading) return;
        // lookingAtMosin can still be true after the look has moved on to a FAL, which puts the
        // FAL in lookedAtGun; the name test stops this button from granting a Mosin for it.
        if (!SceneObject.Exists(lookedAtGun) || lookedAtGun!.Name != MosinPickupName) return;
        TakeMosin(lookedAtGun);
    }

    public void pickUpFalButton()
    {
        if (!lookingAtFal || hasFAL || reloading) return;
        if (!SceneObject.Exists(lookedAtGun) || lookedAtGun!.Name != FalPickupName) return;
        TakeFal(lookedAtGun);
    }

    public void pickUpMacButton()
    {
        if (!lookingAtMac || hasMac || reloading) return;
        if (!SceneObject.Exists(lookedAtPistol) || lookedAtPistol!.Name != MacPickupName) return;
        TakeMac(lookedAtPistol);
    }

    public void pickUpGlockButton()
    {
        if (!lookingAtGlock || hasGlock || reloading) return;
        if (!SceneObject.Exists(lookedAtPistol) || lookedAtPistol!.Name != GlockPickupName) return;
        TakeGlock(lookedAtPistol);
    }

    private void TakeMosin(SceneObject pickup)
    {
        Destroy(pickup);
        // Read before the grant, because pickUpMosin clears hasFAL. Read after it, this would be
        // false and the old FAL would vanish with no copy on the ground.
        bool otherHeld = hasFAL;
        pickUpMosin();
        // If no FAL was held, the Mosin is granted but not selected; only a swap goes on to
        // m1Select.
        if (!otherHeld) return;
        falClone = Copy(falPickUp, AtFeet(), Quaternion.Identity);
        hasFAL = false;
        m1Select();
    }

    private void TakeFal(SceneObject pickup)
    {
        Destroy(pickup);
        bool otherHeld = hasM1;
        pickUpFal();
        if (!otherHeld) return;
        mosinClone = Copy(mosinPickUp, AtFeet(), Quaternion.Identity);
        hasM1 = false;
        falSelect();
    }

    private void TakeMac(SceneObject pickup)
    {
        Destroy(pickup);
        // Same order as for the rifles: pickUpMac clears hasGlock, so the old pistol has to be
        // noted first.
        bool otherHeld = hasGlock;
        pickUpMac();
        if (!otherHeld) return;
        glockClone = Copy(glockPickUp, AtFeet(), Quaternion.Identity);
        hasGlock = false;
        macSelect();
    }

    private void TakeGlock(SceneObject pickup)
    {
        Destroy(pickup);
        bool otherHeld = hasMac;
        pickUpGlock();
        if (!otherHeld) return;
        macClone = Copy(macPickUp, AtFeet(), Quaternion.Identity);
        hasMac = false;
        glockSelect();
    }

    /// <summary>Where a dropped weapon lies: under the player, at height 0.5.</summary>
    private Vector3 AtFeet()
    {
        // Only x and z follow the player: one standing at (3, 1.6, -2) drops the weapon at (3,
        // 0.5, -2).
        var p = Object.Position;
        return new Vector3(p.X, 0.5f, p.Z);
    }

    // Grants fill a slot and keep its two flags exclusive; they neither select nor touch magazines.

    private void pickUpGlock()
    {
        pistolName.text = "Glock 22";
        macPistolSlot1.SetActive(false);
        glockPistolSlot1.SetActive(true);
        hasMac = false;
        hasGlock = true;
        macSelecotrEnbaled.SetActive(false);
        glockSelecotrEnbaled.SetActive(true);
    }

    private void pickUpMac()
    {
        pistolName.text = "MAC-11";
        macPistolSlot1.SetActive(true);
        glockPistolSlot1.SetActive(false);
        hasMac = true;
        hasGlock = false;
        macSelecotrEnbaled.SetActive(true);
        glockSelecotrEnbaled.SetActive(false);
        Log("picekd up mac");
    }

    private void pickUpMosin()
    {
        rifleName.text = "Mosin-Nagant";
        falRifleSlot1.SetActive(false);
        mosinRifleSlot1.SetActive(true);
        hasFAL = false;
        hasM1 = true;
        // Tells npcScript that the rifle was taken; of the four grants only this one reports to
        // it.
        npcScript.pickedUpM1 = true;
        m1SelecotrEnbaled.SetActive(true);
        falSelecotrEnbaled.SetActive(false);
    }

    private void pickUpFal()
    {
        rifleName.text = "FN FAL";
        falRifleSlot1.SetActive(true);
        mosinRifleSlot1.SetActive(false);
        hasFAL = true;
        hasM1 = false;
        falSelecotrEnbaled.SetActive(true);
        m1SelecotrEnbaled.SetActive(false);
    }
}
