namespace Kelmora.Game;

/// <summary>
/// The player's animation: the flags of his body's controller and the states of his gun holder's, set by his
/// scripts and read by whatever draws his guns.
/// </summary>
public static class PlayerAnimation
{
    public const string Idle = "idle";
    /// <summary>The gun holder's state while he walks (the guns sway).</summary>
    public const string Walk = "walk";
    public const string LoadingBolt = "loadingBolt";
    public const string ReloadingGlock = "reloadingGlock";
    public const string ReloadingMosin = "reloadingMosin";
    public const string ReloadingMac = "reloadingMac";
    public const string ReloadingFal = "reloadingFal";
}
