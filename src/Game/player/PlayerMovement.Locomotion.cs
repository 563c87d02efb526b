/*
 * Turns keyboard and stick input into walking, jumping and falling, and frees the cursor while Q
 * is held. Movement tests the ground first, because the landing reset and the jump need a current
 * isGrounded; jumpButton relies on the value last stored there and shares velocity. The walking
 * flag set here also widens the spread in shootSingleFire.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

public partial class PlayerMovement
{
    /// <summary>
    /// Take-off speed that peaks at jumpHeight, from v² = 2gh; gravity must be negative, or the
    /// root is NaN. Height 2 with gravity -9 gives √36 = 6.
    /// </summary>
    private float JumpSpeed => MathF.Sqrt(jumpHeight * -2f * gravity);

    private void Movement()
    {
        Log(movementJoystick.Vertical);
        Log(movementJoystick.Vertical);

        isGrounded = Physics.CheckSphere(groundCheck.Position, groundDistance, groundMask);
        // -2 rather than 0 keeps the mover pressed onto the ground, so the next test still finds it.
        if (isGrounded && velocity.Y < 0) velocity.Y = -2f;

        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        Log("x", h);
        Log("z", v);

        var right = Object.Right;
        var forward = Object.Forward;
        var keys = right * h + forward * v;
        var stick = right * movementJoystick.Horizontal + forward * movementJoystick.Vertical;
        float dt = Time.FrameTime;
        float pace = Pace();
        // Two moves, not one normalised one: keyboard and stick add up.
        controller.Move(keys * pace * dt);
        controller.Move(stick * pace * dt);

        var position = Object.Position;
        // Compares real positions, so pushing against a wall counts as idle, while falling counts
        // as moving because lastPosition is stored before the vertical move.
        bool moved = Vector3.DistanceSquared(position, lastPosition) >= 1e-10f;
        // During a reload neither branch runs, so its animation is not replaced and walking keeps
        // its last value.
        if (moved && !reloading)
        {
            pAnim.Play(PlayerAnimation.Walk);
            walking = true;
        }
        if (!moved && !reloading)
        {
            pAnim.Play(PlayerAnimation.Idle);
            walking = false;
        }
        lastPosition = position;

        if (Input.GetButtonDown("Jump") && isGrounded) velocity.Y = JumpSpeed;
        velocity.Y += gravity * dt;
        controller.Move(velocity * dt);
    }

    public void jumpButton()
    {
        if (!isGrounded) return;
        velocity.Y = JumpSpeed;
        velocity.Y += gravity * Time.FrameTime;
        controller.Move(velocity * Time.FrameTime);
    }

    private void stopScreenLock()
    {
        if (Input.GetKeyDown(Key.Q))
        {
            screenLockInactive = true;
            Input.CursorLocked = false;
            // xRotation stays untouched while the script is off, so the view resumes at the same
            // pitch.
            mainCamera.Get<MouseLook>()!.Enabled = false;
        }
        else if (Input.GetKeyUp(Key.Q))
        {
            screenLockInactive = false;
            Input.CursorLocked = true;
            mainCamera.Get<MouseLook>()!.Enabled = true;
        }
    }
}
