namespace Kelmora.Game.Scenes;

/// <summary>
/// The raid's objects that scripts, the runner and tests address by name: one spelling for all of them.
/// The soldiers' names stand in their table in <see cref="GameSceneEnemies"/>.
/// </summary>
public static class ObjectNames
{
    public const string Player = "First Person Player";
    public const string PlayerCamera = "Player Camera";
    public const string Sniper = "Sniper";
    public const string Boss = "Boss";
    /// <summary>The bar floating over each enemy's head (the window keeps it level as the enemy aims).</summary>
    public const string EnemyHealthBar = "Health Bar";
    public const string ShopZone = "Shop Zone";
    public const string ExitZone = "Exit Zone";
}
