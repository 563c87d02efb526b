using Kelmora.Game.Scenes;

namespace Kelmora.Desktop.GameView;

/// <summary>Names and layers of the game's scene that the window addresses: each spelt once, in the game.</summary>
public static class GameNames
{
    public const string MoveJoystick = ControlNames.MoveJoystick;
    public const string LookJoystick = ControlNames.LookJoystick;
    public const string FireButton = ControlNames.FireButton;
    public const string ReloadButton = ControlNames.ReloadButton;
    /// <summary>The menu's SETTINGS, which the window answers with its own settings screen.</summary>
    public const string SettingsButton = ControlNames.SettingsButton;

    /// <summary>The bar over an enemy's head, a child of the enemy's own object.</summary>
    public const string EnemyHealthBar = ObjectNames.EnemyHealthBar;

    public const int PlayerLayer = SceneKit.PlayerLayer;
    public const int EnemyLayer = SceneKit.EnemyLayer;
    public const int PickupLayer = SceneKit.PickupLayer;
    /// <summary>The level's solids: walls, buildings, cover, the ground.</summary>
    public const int LevelLayer = SceneKit.GroundLayer;

    /// <summary>The on-screen controls made for a touch screen (hidden unless asked for).</summary>
    public static bool IsTouchControl(string name) => ControlNames.IsTouchControl(name);
}
