namespace Kelmora.Game;

/// <summary>The states of an enemy body's animation controller: played by his scripts, read by whatever poses his figure.</summary>
public static class EnemyAnimation
{
    public const string Idle = "idle";
    public const string Walk = "walk";
    public const string Holster = "holster";
    public const string Aim = "aim";
    public const string Die = "die";
}
