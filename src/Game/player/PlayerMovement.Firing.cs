using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

public partial class PlayerMovement
{
    private float shownMag = float.NaN;
    private float shownFullMag = float.NaN;

    private void Shoot()
    {
        // The label reads the same until the numbers change: no new text every frame.
        if (currentMag != shownMag || currentFullMag != shownFullMag || ammoText.text == null)
        {
            ammoText.text = Fmt.Num(currentMag) + "/" + Fmt.Num(currentFullMag);
            shownMag = currentMag;
            shownFullMag = currentFullMag;
        }

        // The MAC-11 fires while E is held; the others once per press. A press while the gate is shut is lost.
        bool trigger = gunSelected == 3 ? Input.GetKey(Key.E) : Input.GetKeyDown(Key.E);
        if (trigger && Time.GameTime >= nextTimeToFire && !inventoryOpen) shootSingleFire();

        if (currentMag < currentFullMag && !reloading && Time.GameTime >= nextTimeToFire && !inExit && Input.GetKeyDown(Key.R))
            StartRoutine(reload());
    }

    public void shootButtonDown() => pullingTrigger = true;

    public void shootButtonUp() => pullingTrigger = false;

    private void buttonShoot()
    {
        if (!pullingTrigger) return;
        Log("shooting");
        // A held button waits for the gate; a press counts as used even when the shot is refused.
        if (Time.GameTime < nextTimeToFire || inventoryOpen) return;
        shootSingleFire();
        if (gunSelected != 3) pullingTrigger = false;
    }

    private void shootSingleFire()
    {
        if (currentMag == 0 || reloading) return;
        hitNothing = false;
        hitWall = false;

        switch (gunSelected)
        {
            case 0:
                glockMag -= 1;
                anim!.SetBool("shootingGlock", true);
                CallLater("playIdleAnimation", 0.16f);
                glockBulletCasing.Play();
                break;
            case 1:
                anim!.SetBool(PlayerAnimation.LoadingBolt, true);
                m1Mag -= 1;
                CallLater("playIdleAnimation", 3f);
                break;
            case 2:
                falMag -= 1;
                falBulletCasing.Play();
                break;
            case 3:
                macMag -= 1;
                macBulletCasing.Play();
                break;
        }

        MuzzleFlashEnabled = true;
        currentMag -= 1;
        audioData.PlayOneShot(currentGunshot);
        nextTimeToFire = Time.GameTime + fireRate;

        newMaxDeviation = walking ? maxDeviation * MovingSpreadFactor(gunSelected) : maxDeviation;
        StanceSpread();

        // The angle itself is drawn uniformly, so shots gather towards the middle of the cone.
        float a = Random.Range(0f, newMaxDeviation);
        float b = Random.Range(0f, 360f);
        var v = Vector3.Transform(VectorMath.Forward, VectorMath.AngleAxis(a, VectorMath.Up));
        v = Vector3.Transform(v, VectorMath.AngleAxis(b, VectorMath.Forward));
        var cam = fpsCam.Object;
        var direction = Vector3.Transform(v, cam.Rotation);

        if (Physics.Raycast(cam.Position, direction, currentRange, out var hit))
        {
            hit.Object.Get<Enemy>()?.TakeDamage(currentDamage);
            if (hit.Object.Tag == "Untagged") hitWall = true;
            var effect = Copy(impactEffect, hit.Point, VectorMath.LookRotation(hit.Normal));
            Destroy(effect, 2f);
        }
        else
        {
            Log("missed");
            hitNothing = true;
        }

        CallLater("playHitSound", 0.1f);
    }

    private static float MovingSpreadFactor(int code) => code switch
    {
        0 => 2f,
        1 => 4f,
        2 => 3f,
        3 => 1.5f,
        _ => 1f,
    };

    // Reads the flags as they are now, 0.1 s after the shot; every weapon's gap between shots is longer.
    private void playHitSound()
    {
        if (hitNothing && flybyArray.Count > 0)
        {
            hitSoundSource.clip = flybyArray[Random.Range(0, flybyArray.Count)];
            hitSoundSource.Play();
        }
        if (hitWall && wallhitArray.Count > 0)
        {
            hitSoundSource.clip = wallhitArray[Random.Range(0, wallhitArray.Count)];
            hitSoundSource.Play();
        }
    }

    private void playIdleAnimation()
    {
        anim!.SetBool(PlayerAnimation.LoadingBolt, false);
        anim!.SetBool("shootingGlock", false);
    }

    private void muzzleFlash() =>
        MuzzleFlashes.Step(currenMuzzleFlash, ref MuzzleFlashEnabled, ref muzzleFlashTimer, muzzleFlashTimerStart, Time.FrameTime);
}
