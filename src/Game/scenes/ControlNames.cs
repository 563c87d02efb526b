namespace Kelmora.Game.Scenes;

/// <summary>The on-screen controls the window and the script runner drive by name: one spelling for all of them.</summary>
public static class ControlNames
{
    public const string MoveJoystick = "Move Joystick";
    public const string LookJoystick = "Look Joystick";
    public const string FireButton = "Fire Button";
    public const string ReloadButton = "Reload Button";
    public const string JumpButton = "Jump Button";
    /// <summary>The take buttons inside the four pickup prompts.</summary>
    public const string TakeMosinButton = "Pick Up Mosin Button";
    public const string TakeFalButton = "Pick Up FAL Button";
    public const string TakeMacButton = "Pick Up MAC Button";
    public const string TakeGlockButton = "Pick Up Glock Button";

    /// <summary>The menu's SETTINGS: bound to no operation of the game; the desktop window opens its settings screen on it.</summary>
    public const string SettingsButton = "Settings Button";
    /// <summary>The death screen's WATCH: bound to no operation of the game; the desktop window plays its kill-cam on it.</summary>
    public const string WatchButton = "Watch Button";

    /// <summary>The controls made for a touch screen: the two sticks and the fire, reload and jump buttons.</summary>
    public static bool IsTouchControl(string name) =>
        name is MoveJoystick or LookJoystick or FireButton or ReloadButton or JumpButton;
}
