/*
 * Gives each physics test a small world of its own. A test creates one, lays out objects through
 * the helpers, then queries Physics or moves a mover, and calls Frames only where whole engine
 * steps matter. Disposing it disposes the engine.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Physics;

/// <summary>A bare engine with helpers to lay out boxes, zones and a player-sized mover.</summary>
internal sealed class Level : IDisposable
{
    public readonly Engine Engine = new(new EngineOptions { Seed = 7 });

    public CollisionWorld Physics => Engine.Physics;

    /// <summary>
    /// Size is the full extent and yaw is in degrees: a height of 1 centred at y -0.5 puts the top
    /// at 0.
    /// </summary>
    public SceneObject Box(string name, Vector3 centre, Vector3 size, float yaw = 0f, int layer = 0, bool trigger = false, string tag = "Untagged")
    {
        var o = Engine.CreateObject(name);
        o.Layer = layer;
        o.Tag = tag;
        o.Position = centre;
        o.Rotation = VectorMath.Euler(0, yaw, 0);
        o.Add(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    /// <summary>A floor whose top is at y = 0.</summary>
    public SceneObject Floor(float half = 50f) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(2 * half, 1, 2 * half), layer: 8);

    /// <summary>The player's mover: radius 0.5, height 2, standing with its feet at <paramref name="feet"/>.</summary>
    public CharacterMover Mover(Vector3 feet, int layer = 9, bool watches = true)
    {
        var o = Engine.CreateObject("Player");
        o.Layer = layer;
        // The object sits at the capsule's middle, half of height 2 above the feet.
        o.Position = feet + new Vector3(0, 1, 0);
        return o.Add(new CharacterMover { Radius = 0.5f, Height = 2f, WatchesTriggers = watches });
    }

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Engine.Step(dt);
    }

    public void Dispose() => Engine.Dispose();
}

internal static class Bits
{
    /// <summary>
    /// Stricter than ==: 0 and -0 count as different here.
    /// </summary>
    public static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
