namespace Kelmora.Game;

/// <summary>The flags of the player's animation controller: set by his scripts, read by whatever draws his guns.</summary>
public static class PlayerAnimation
{
    public const string LoadingBolt = "loadingBolt";
    public const string ReloadingGlock = "reloadingGlock";
    public const string ReloadingMosin = "reloadingMosin";
    public const string ReloadingMac = "reloadingMac";
    public const string ReloadingFal = "reloadingFal";
}
