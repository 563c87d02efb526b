using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

public enum FigureKind { Soldier, Sniper, Boss }

/// <summary>
/// The joints of an enemy's figure, for whatever draws it posed: the rules never read it. It sits on the body
/// (the object carrying the body's animation controller); the enemy's own object is the body's parent.
/// </summary>
public sealed class FigureRig : Component
{
    public FigureKind Kind;
    public float Scale = 1f;
    public SceneObject Hips = null!, Torso = null!, Head = null!, Mount = null!;
    public SceneObject LegLeft = null!, LegRight = null!, KneeLeft = null!, KneeRight = null!;
    /// <summary>The carried gun, whose own controller says whether it is raised or lowered; gone once destroyed at death.</summary>
    public SceneObject? Weapon;
}

/// <summary>The moving parts of a first-person gun, for whatever draws it in motion; on the gun's model object.</summary>
public sealed class GunRig : Component
{
    public GunKind Kind;
    public SceneObject Action = null!;
    public SceneObject? Magazine;
    public SceneObject Flash = null!;
    public PlayerMovement Player = null!;
}
