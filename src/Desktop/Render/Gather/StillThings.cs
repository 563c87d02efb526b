using Kelmora.Platform;

namespace Kelmora.Desktop.Render.Gather;

/// <summary>
/// The visuals of a scene that stand still for good: there when the scene begins, lit, opaque, and neither they nor
/// anything they hang from has a script, an animation or a collider that says it moves. Their light is baked; what
/// moves (figures, guns, the crane's load, pickups, anything made later) casts its shadow live.
/// </summary>
public sealed class StillThings
{
    private readonly HashSet<Visual> _still = new(ReferenceEqualityComparer.Instance);

    public int Count => _still.Count;

    public bool Contains(Visual v) => _still.Contains(v);

    /// <summary>Finds them in the scene as it is now.</summary>
    public void Find(Engine engine)
    {
        _still.Clear();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.IsActive || Moves(o)) continue;
            foreach (var c in o.Components)
                if (c is Visual { Enabled: true, Unlit: false, Glow: <= 0 } v && v.Colour.a >= 0.999f && v.Shape != Primitive.Plane) _still.Add(v);
        }
    }

    private static bool Moves(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is Script or AnimationController or Collider { Moves: true }) return true;
        return false;
    }
}
