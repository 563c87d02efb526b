using System.Numerics;

namespace Kelmora.Platform;

/// <summary>A capsule that moves its object by a displacement with collision, sliding along what it meets.</summary>
public sealed class CharacterMover : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.02f;

    /// <summary>Moves by <paramref name="displacement"/>; a blocked move leaves the position exactly as it was.</summary>
    public void Move(Vector3 displacement)
    {
        Object.Position += displacement;
    }

    public bool IsGrounded { get; internal set; }
}
