using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>Turns the view with the look stick and the mouse: pitch on the camera, yaw on the player's body.</summary>
public partial class MouseLook : Script
{
    private float mouseSensitivity = 1.5f;
    public SceneObject playerBody = null!;
    private float xRotation = 0;
    public Joystick lookJoystick = null!;

    protected override void SetUpStep() { }

    // A fixed turn per frame, no frame time: turning speed follows the frame rate.
    protected override void FrameStep()
    {
        float x = lookJoystick.Horizontal;
        float y = lookJoystick.Vertical;
        xRotation -= y * mouseSensitivity;
        xRotation = Math.Clamp(xRotation, -90f, 90f);
        Object.LocalRotation = VectorMath.Euler(xRotation, 0, 0);
        playerBody.Turn(0, x * mouseSensitivity, 0);
        MouseTurn();
    }

    // The mouse turns by the distance it travelled, not by a stick deflection per frame: a flick and its return
    // meet again at any frame rate. Switched off with the script, as the stick is while Q is held.
    private void MouseTurn()
    {
        var travel = Input.LookTravel;
        if (travel.X == 0 && travel.Y == 0) return;
        float perPixel = Input.LookDegreesPerPixel;
        xRotation = Math.Clamp(xRotation + travel.Y * perPixel, -90f, 90f);
        Object.LocalRotation = VectorMath.Euler(xRotation, 0, 0);
        playerBody.Turn(0, travel.X * perPixel, 0);
    }
}
