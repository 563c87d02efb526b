using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>Builders for the pieces the raid level is made of: solids with a material, decor without a collider, walls with openings.</summary>
public static class LevelKit
{
    /// <summary>A child part under <paramref name="parent"/>, in the scene or in a template alike.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        if (parent.Engine != null) return parent.Engine.CreateObject(name, parent);
        var o = SceneObject.Detached(name);
        o.SetParent(parent);
        return o;
    }

    /// <summary>A shown part without a collider, placed in its parent's space.</summary>
    public static SceneObject Part(SceneObject parent, string name, Primitive shape, Vector3 at, Vector3 size, Colour colour, Material material, Quaternion? rotation = null)
    {
        var o = Child(parent, name);
        o.LocalPosition = at;
        if (rotation is { } r) o.LocalRotation = r;
        o.Add(new Visual(shape, size, colour) { Material = material });
        return o;
    }

    /// <summary>A solid box with a material: shown, collides, blocks walking.</summary>
    public static SceneObject Solid(Engine e, string name, Vector3 centre, Vector3 size, Material material, Colour colour, float yawDegrees = 0f, SceneObject? parent = null)
    {
        var o = SceneKit.Block(e, name, centre, size, colour, yawDegrees, parent: parent);
        o.Get<Visual>()!.Material = material;
        return o;
    }

    /// <summary>A shown piece of the level nobody bumps into: road paint, roofs' trim, lamps.</summary>
    public static SceneObject Decor(Engine e, string name, Primitive shape, Vector3 centre, Vector3 size, Material material, Colour colour, float yawDegrees = 0f)
    {
        var o = e.CreateObject(name);
        o.LocalPosition = centre;
        o.LocalRotation = VectorMath.Euler(0, yawDegrees, 0);
        o.Add(new Visual(shape, size, colour) { Material = material });
        return o;
    }

    /// <summary>An opening in a wall: from <c>At</c> units along it, <c>Width</c> wide, between heights <c>Bottom</c> and <c>Top</c>.</summary>
    public readonly record struct Opening(float At, float Width, float Bottom, float Top)
    {
        public static Opening Door(float at, float width = 2.4f) => new(at, width, 0f, 2.6f);
        public static Opening Window(float at, float width = 1.6f) => new(at, width, 1.1f, 2.3f);
    }

    /// <summary>
    /// A wall standing on the floor from one point to another, cut into pieces around its openings (doors reach the
    /// floor, windows leave a sill); windows get a pane of glass that the rays pass through only where it is missing.
    /// </summary>
    public static void Wall(Engine e, string name, Vector2 from, Vector2 to, float height, float thickness, Material material, Colour colour, params Opening[] openings)
    {
        var d = to - from;
        float len = d.Length();
        var dir = d / len;
        float yaw = MathF.Atan2(d.X, d.Y) * VectorMath.Rad2Deg;
        void Piece(float a, float b, float y0, float y1)
        {
            if (b - a < 0.01f || y1 - y0 < 0.01f) return;
            var mid = from + dir * ((a + b) / 2f);
            Solid(e, name, new Vector3(mid.X, (y0 + y1) / 2f, mid.Y), new Vector3(thickness, y1 - y0, b - a), material, colour, yaw);
        }
        float at = 0f;
        foreach (var o in openings.OrderBy(o => o.At))
        {
            float a = Math.Clamp(o.At - o.Width / 2f, 0f, len), b = Math.Clamp(o.At + o.Width / 2f, 0f, len);
            Piece(at, a, 0f, height);
            Piece(a, b, 0f, o.Bottom);
            Piece(a, b, o.Top, height);
            at = b;
        }
        Piece(at, len, 0f, height);
    }

    /// <summary>A closed box building of four walls with openings per side (south, east, north, west) and a flat roof.</summary>
    public static void Building(Engine e, string name, Vector2 centre, Vector2 size, float height, Material walls, Colour colour,
        Opening[] south, Opening[] east, Opening[] north, Opening[] west, Material roof = Material.CorrugatedMetal)
    {
        const float t = 0.4f;
        float x0 = centre.X - size.X / 2f, x1 = centre.X + size.X / 2f, z0 = centre.Y - size.Y / 2f, z1 = centre.Y + size.Y / 2f;
        Wall(e, name, new(x0, z0), new(x1, z0), height, t, walls, colour, south);
        Wall(e, name, new(x1, z0 + t), new(x1, z1 - t), height, t, walls, colour, east);
        Wall(e, name, new(x0, z1), new(x1, z1), height, t, walls, colour, north);
        Wall(e, name, new(x0, z0 + t), new(x0, z1 - t), height, t, walls, colour, west);
        Solid(e, name + " Roof", new Vector3(centre.X, height + 0.15f, centre.Y), new Vector3(size.X + 0.6f, 0.3f, size.Y + 0.6f), roof, new Colour(0.45f, 0.46f, 0.47f));
    }

    /// <summary>The colour darkened (below 1) or lightened, alpha kept.</summary>
    public static Colour Shade(Colour c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    // ---------- cover ----------

    private static readonly Colour CrateColour = new(0.62f, 0.48f, 0.3f);
    private static readonly Colour ConcreteColour = new(0.66f, 0.65f, 0.62f);
    private static readonly Colour SandbagColour = new(0.64f, 0.58f, 0.44f);

    /// <summary>A crate standing on the floor, or on another at <paramref name="baseY"/>.</summary>
    public static SceneObject Crate(Engine e, float x, float z, float size = 1.5f, float yaw = 0f, float baseY = 0f) =>
        Solid(e, "Crate", new Vector3(x, baseY + size / 2f, z), new Vector3(size), Material.CrateWood, CrateColour, yaw);

    /// <summary>An oil drum standing on the floor.</summary>
    public static void Barrel(Engine e, float x, float z, Colour paint)
    {
        var o = Solid(e, "Barrel", new Vector3(x, 0.45f, z), new Vector3(0.6f, 0.9f, 0.6f), Material.PaintedMetal, paint);
        o.Get<Visual>()!.Shape = Primitive.Cylinder;
        foreach (float y in new[] { -0.2f, 0.2f })
            Part(o, "Barrel Hoop", Primitive.Cylinder, new Vector3(0, y, 0), new Vector3(0.62f, 0.04f, 0.62f), Shade(paint, 0.7f), Material.PaintedMetal);
    }

    /// <summary>A concrete road barrier: a wide foot and a narrow top, 1.1 high, 3 long.</summary>
    public static void Barrier(Engine e, float x, float z, float yaw)
    {
        var o = Solid(e, "Barrier", new Vector3(x, 0.35f, z), new Vector3(0.7f, 0.7f, 3f), Material.Concrete, ConcreteColour, yaw);
        Part(o, "Barrier Top", Primitive.Box, new Vector3(0, 0.55f, 0), new Vector3(0.35f, 0.4f, 3f), ConcreteColour, Material.Concrete);
        // The top belongs to the cover the rays meet.
        o.Get<BoxCollider>()!.Size = new Vector3(0.7f, 1.1f, 3f);
        o.Get<BoxCollider>()!.Centre = new Vector3(0, 0.2f, 0);
    }

    /// <summary>A sandbag wall from one point to another, 1.2 high, with a row of bags shown on top.</summary>
    public static void Sandbags(Engine e, Vector2 from, Vector2 to)
    {
        var d = to - from;
        float len = d.Length();
        float yaw = MathF.Atan2(d.X, d.Y) * VectorMath.Rad2Deg;
        var mid = (from + to) / 2f;
        var o = Solid(e, "Sandbags", new Vector3(mid.X, 0.5f, mid.Y), new Vector3(0.9f, 1f, len), Material.SandbagCloth, SandbagColour, yaw);
        int bags = Math.Max(1, (int)(len / 0.7f));
        for (int i = 0; i < bags; i++)
        {
            float along = -len / 2f + (i + 0.5f) * len / bags;
            Part(o, "Sandbag", Primitive.Sphere, new Vector3(0, 0.58f, along), new Vector3(0.8f, 0.3f, len / bags * 1.08f), SandbagColour, Material.SandbagCloth);
        }
        o.Get<BoxCollider>()!.Size = new Vector3(0.9f, 1.25f, len);
        o.Get<BoxCollider>()!.Centre = new Vector3(0, 0.125f, 0);
    }

    /// <summary>A shipping container on the floor or stacked on one (<paramref name="tier"/> 1), doors at its +z end.</summary>
    public static void Container(Engine e, float x, float z, float yaw, Colour colour, float length = 6f, int tier = 0)
    {
        const float h = 2.6f, w = 2.4f;
        var o = Solid(e, "Container", new Vector3(x, h / 2f + tier * h, z), new Vector3(w, h, length), Material.CorrugatedMetal, colour, yaw);
        var dark = Shade(colour, 0.7f);
        Part(o, "Container Doors", Primitive.Box, new Vector3(0, 0, length / 2f + 0.03f), new Vector3(w - 0.1f, h - 0.1f, 0.06f), dark, Material.PaintedMetal);
        for (int i = -1; i <= 1; i += 2)
            Part(o, "Container Bar", Primitive.Box, new Vector3(i * 0.35f, 0, length / 2f + 0.08f), new Vector3(0.06f, h - 0.3f, 0.06f), new Colour(0.3f, 0.3f, 0.3f), Material.PaintedMetal);
        Part(o, "Container Rail", Primitive.Box, new Vector3(0, h / 2f - 0.06f, 0), new Vector3(w + 0.04f, 0.12f, length + 0.04f), dark, Material.PaintedMetal);
    }

    /// <summary>A burnt-out car: body, cabin with empty windows and four tyres; solid to its roof.</summary>
    public static void CarWreck(Engine e, float x, float z, float yaw, Colour paint)
    {
        var o = Solid(e, "Car Wreck", new Vector3(x, 0.75f, z), new Vector3(1.9f, 0.9f, 4.4f), Material.PaintedMetal, paint, yaw);
        Part(o, "Car Cabin", Primitive.Box, new Vector3(0, 0.75f, -0.3f), new Vector3(1.7f, 0.65f, 2.2f), Shade(paint, 0.8f), Material.PaintedMetal);
        Part(o, "Car Windows", Primitive.Box, new Vector3(0, 0.78f, -0.3f), new Vector3(1.72f, 0.45f, 1.9f), new Colour(0.08f, 0.08f, 0.09f), Material.Glass);
        var tyre = new Colour(0.08f, 0.08f, 0.08f);
        foreach (var (tx, tz) in new[] { (-0.9f, 1.4f), (0.9f, 1.4f), (-0.9f, -1.4f), (0.9f, -1.4f) })
            Part(o, "Tyre", Primitive.Cylinder, new Vector3(tx, -0.4f, tz), new Vector3(0.7f, 0.3f, 0.7f), tyre, Material.Rubber, VectorMath.Euler(0, 0, 90));
        o.Get<BoxCollider>()!.Size = new Vector3(1.9f, 1.5f, 4.4f);
        o.Get<BoxCollider>()!.Centre = new Vector3(0, 0.3f, 0);
    }
}
