using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>
/// Aiming down the sights and crouching, both added to the player for a desktop: while the aim key is held the
/// weapon comes to the eye, the spread narrows and the walk slows; while the crouch key is held the capsule is
/// shorter (feet where they were), the eye lower, the walk slower and the spread narrower. With neither key ever
/// held nothing here runs and every other rule of the player is as it was.
/// </summary>
public partial class PlayerMovement
{
    /// <summary>Held: aim down the sights.</summary>
    public const Key AimKey = Key.MouseRight;
    /// <summary>Held: crouch.</summary>
    public const Key CrouchKey = Key.C;

    public float aimWalkFactor = 0.5f;
    public float aimSpreadFactor = 0.35f;
    public float crouchWalkFactor = 0.5f;
    public float crouchSpreadFactor = 0.7f;
    /// <summary>The capsule's height crouched (standing: the mover's own).</summary>
    public float crouchHeight = 1.2f;
    /// <summary>The eye above the feet, crouched.</summary>
    public float crouchEyeHeight = 1.0f;
    /// <summary>Seconds to bring the weapon from the hip to the eye.</summary>
    public float aimSeconds = 0.15f;
    /// <summary>How fast the eye goes down and up, in units per second.</summary>
    public float eyeSpeed = 5f;
    /// <summary>Where the weapon holder sits, in the camera's space, with each weapon's sights on the eye (by weapon code).</summary>
    public Vector3[] aimHolderPositions = new Vector3[4];

    private bool aiming = false, crouching = false;
    private float aimAmount = 0;
    private bool stanceKnown = false;
    private Vector3 hipHolder;
    private float standHeight, standEye, standGroundCheck;

    /// <summary>Aiming down the sights now.</summary>
    public bool Aiming => aiming;
    /// <summary>How far the weapon is up to the eye: 0 at the hip, 1 at the eye.</summary>
    public float AimAmount => aimAmount;
    public bool Crouching => crouching;

    private void Stance()
    {
        bool wantAim = Input.GetKey(AimKey) && !reloading && !inventoryOpen;
        bool wantCrouch = Input.GetKey(CrouchKey);
        if (!stanceKnown)
        {
            if (!wantAim && !wantCrouch) return;
            // The standing pose as the scene made it, taken the first time either is used.
            stanceKnown = true;
            standHeight = controller.Height;
            standEye = fpsCam.Object.LocalPosition.Y;
            standGroundCheck = groundCheck.LocalPosition.Y;
            hipHolder = pAnim.Object.LocalPosition;
        }

        aiming = wantAim;
        if (wantCrouch && !crouching) Crouch();
        else if (!wantCrouch && crouching && controller.FitsAtHeight(standHeight)) StandUp();

        float dt = Time.FrameTime;
        aimAmount = Towards(aimAmount, aiming ? 1f : 0f, aimSeconds > 0 ? dt / aimSeconds : 1f);
        var holder = pAnim.Object;
        var aimAt = gunSelected >= 0 && gunSelected < aimHolderPositions.Length ? aimHolderPositions[gunSelected] : hipHolder;
        // Smoothstep: the weapon leaves the hip and settles at the eye without a jolt.
        float t = aimAmount * aimAmount * (3f - 2f * aimAmount);
        var pose = t <= 0f ? hipHolder : Vector3.Lerp(hipHolder, aimAt, t);
        // Only a change is written: a still pose must not count as a move of the scene.
        if (holder.LocalPosition != pose) holder.LocalPosition = pose;

        var cam = fpsCam.Object;
        var eye = cam.LocalPosition;
        float eyeTarget = crouching ? crouchEyeHeight - crouchHeight * 0.5f : standEye;
        if (eye.Y != eyeTarget) cam.LocalPosition = new Vector3(eye.X, Towards(eye.Y, eyeTarget, eyeSpeed * dt), eye.Z);
    }

    // Feet stay where they are: the body's centre goes down, and the eye with it (then eases to its crouched height).
    private void Crouch()
    {
        float drop = (standHeight - crouchHeight) * 0.5f;
        controller.Height = crouchHeight;
        Lower(drop);
        crouching = true;
    }

    private void StandUp()
    {
        float drop = (standHeight - crouchHeight) * 0.5f;
        controller.Height = standHeight;
        Lower(-drop);
        crouching = false;
    }

    private void Lower(float by)
    {
        var down = new Vector3(0, by, 0);
        Object.Position -= down;
        // A change of stance is not a step: the walking test must not see it.
        lastPosition -= down;
        var g = groundCheck.LocalPosition;
        groundCheck.LocalPosition = new Vector3(g.X, by > 0 ? standGroundCheck + by : standGroundCheck, g.Z);
        var cam = fpsCam.Object;
        cam.LocalPosition += down;
    }

    /// <summary>The walking speed now: the rules' own unless aiming or crouching.</summary>
    private float Pace()
    {
        if (!aiming && !crouching) return speed;
        float s = speed;
        if (aiming) s *= aimWalkFactor;
        if (crouching) s *= crouchWalkFactor;
        return s;
    }

    /// <summary>Narrows the spread limit just worked out, when aiming or crouching.</summary>
    private void StanceSpread()
    {
        if (aiming) newMaxDeviation *= aimSpreadFactor;
        if (crouching) newMaxDeviation *= crouchSpreadFactor;
    }

    private static float Towards(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);
}
