namespace Kelmora.Game.Scenes;

/// <summary>The on-screen controls the window and the script runner drive by name: one spelling for all of them.</summary>
public static class ControlNames
{
    public const string MoveJoystick = "Move Joystick";
    public const string LookJoystick = "Look Joystick";
    public const string FireButton = "Fire Button";
    public const string ReloadButton = "Reload Button";
}
