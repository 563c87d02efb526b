using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>Small builders for designer data: level geometry and UI elements.</summary>
public static class SceneKit
{
    public const int DefaultLayer = 0;
    public const int GroundLayer = 8;
    public const int PlayerLayer = 9;
    public const int EnemyLayer = 10;
    public const int PickupLayer = 11;


    // ---------- level ----------

    /// <summary>A solid box: visual and collider; <paramref name="centre"/> is its middle.</summary>
    public static SceneObject Block(Engine e, string name, Vector3 centre, Vector3 size, Colour colour, float yawDegrees = 0f, int layer = GroundLayer, SceneObject? parent = null)
    {
        var o = e.CreateObject(name, parent);
        o.Layer = layer;
        o.LocalPosition = centre;
        o.LocalRotation = VectorMath.Euler(0, yawDegrees, 0);
        o.Add(new Visual(Primitive.Box, size, colour));
        o.Add(new BoxCollider { Size = size });
        return o;
    }

    /// <summary>A wall from one floor point to another, standing on y = 0.</summary>
    public static SceneObject Wall(Engine e, string name, Vector2 from, Vector2 to, float height, float thickness, Colour colour)
    {
        var d = to - from;
        float len = d.Length();
        float yaw = MathF.Atan2(d.X, d.Y) * VectorMath.Rad2Deg;
        var mid = (from + to) / 2f;
        return Block(e, name, new Vector3(mid.X, height / 2f, mid.Y), new Vector3(thickness, height, len), colour, yaw);
    }

    /// <summary>A crate to take cover behind, standing on the floor.</summary>
    public static SceneObject Crate(Engine e, float x, float z, float size = 1.5f, float yaw = 0f) =>
        Block(e, "Crate", new Vector3(x, size / 2f, z), new Vector3(size), new Colour(0.55f, 0.42f, 0.25f), yaw);

    /// <summary>A trigger volume with a tag (loot, shop, exit).</summary>
    public static SceneObject Zone(Engine e, string name, string tag, Vector3 centre, Vector3 size, Colour? colour = null, SceneObject? parent = null)
    {
        var o = e.CreateObject(name, parent);
        o.Tag = tag;
        o.LocalPosition = centre;
        o.Add(new BoxCollider { Size = size, IsTrigger = true });
        if (colour is { } c) ZoneMarking(e, o, size, c);
        return o;
    }

    /// <summary>
    /// A zone shown as a place on the ground, not as a box in the air: a painted border with a faint wash of its
    /// colour inside, as a marked bay on a yard's floor.
    /// </summary>
    private static void ZoneMarking(Engine e, SceneObject zone, Vector3 size, Colour c)
    {
        var marking = e.CreateObject(zone.Name + " Marking", zone);
        marking.LocalPosition = new Vector3(0, -size.Y / 2f + 0.012f, 0);
        marking.Add(new Visual(Primitive.Box, new Vector3(size.X, 0.004f, size.Z), new Colour(c.r, c.g, c.b, 0.22f)) { Unlit = true });
        var paint = new Colour(c.r, c.g, c.b, 1f);
        const float stripe = 0.28f;
        foreach (var (at, s) in new[]
        {
            (new Vector3(0, 0, size.Z / 2f - stripe / 2f), new Vector3(size.X, 0.02f, stripe)),
            (new Vector3(0, 0, -size.Z / 2f + stripe / 2f), new Vector3(size.X, 0.02f, stripe)),
            (new Vector3(size.X / 2f - stripe / 2f, 0, 0), new Vector3(stripe, 0.02f, size.Z - 2 * stripe)),
            (new Vector3(-size.X / 2f + stripe / 2f, 0, 0), new Vector3(stripe, 0.02f, size.Z - 2 * stripe)),
        })
        {
            var line = e.CreateObject(zone.Name + " Line", marking);
            line.LocalPosition = at;
            line.Add(new Visual(Primitive.Box, s, paint));
        }
    }

    // ---------- UI ----------

    /// <summary>A UI element placed at an anchor of its parent (0..1, y down) with an offset and a size in reference pixels.</summary>
    public static SceneObject UiObject(Engine e, string name, SceneObject? parent, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null, int order = 0)
    {
        var o = e.CreateObject(name, parent);
        o.Add(new UiRect { Anchor = anchor, Offset = offset, Size = size, Pivot = pivot ?? anchor, Order = order });
        return o;
    }

    /// <summary>A full-screen (or full-parent) layer to hang UI on.</summary>
    public static SceneObject Canvas(Engine e, string name, SceneObject? parent = null, int order = 0)
    {
        var o = e.CreateObject(name, parent);
        o.Add(new UiRect { Stretch = true, Order = order });
        return o;
    }

    public static FillImage Panel(Engine e, string name, SceneObject? parent, Vector2 anchor, Vector2 offset, Vector2 size, Colour colour, Vector2? pivot = null)
    {
        var o = UiObject(e, name, parent, anchor, offset, size, pivot);
        return o.Add(new FillImage { colour = colour });
    }

    public static TextLabel Text(Engine e, string name, SceneObject? parent, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize = 22, TextAlign align = TextAlign.Left, Colour? colour = null, Vector2? pivot = null)
    {
        var o = UiObject(e, name, parent, anchor, offset, size, pivot);
        return o.Add(new TextLabel { text = text, FontSize = fontSize, Align = align, colour = colour ?? Colour.White });
    }

    /// <summary>A button with a background and a caption child named "Text".</summary>
    public static UiButton Button(Engine e, string name, SceneObject? parent, Vector2 anchor, Vector2 offset, Vector2 size, string caption, Script? target, string? pressOperation, float fontSize = 22, Colour? colour = null, Vector2? pivot = null)
    {
        var o = UiObject(e, name, parent, anchor, offset, size, pivot);
        o.Add(new FillImage { colour = colour ?? new Colour(0.15f, 0.17f, 0.2f, 0.85f) });
        var b = o.Add(new UiButton());
        if (target != null && pressOperation != null) b.OnPress(target, pressOperation);
        if (caption.Length > 0)
        {
            var t = UiObject(e, "Text", o, Vector2.Zero, Vector2.Zero, size);
            t.Get<UiRect>()!.Stretch = true;
            t.Add(new TextLabel { text = caption, FontSize = fontSize, Align = TextAlign.Centre });
        }
        return b;
    }

    /// <summary>A slider with a background and a fill child; the fill image is the slider's.</summary>
    public static UiSlider Slider(Engine e, string name, SceneObject? parent, Vector2 anchor, Vector2 offset, Vector2 size, Colour background, Colour fill, float max, Vector2? pivot = null)
    {
        var o = UiObject(e, name, parent, anchor, offset, size, pivot);
        o.Add(new FillImage { colour = background });
        var f = UiObject(e, "Fill", o, Vector2.Zero, Vector2.Zero, size);
        f.Get<UiRect>()!.Stretch = true;
        var img = f.Add(new FillImage { colour = fill });
        var s = o.Add(new UiSlider { fillRect = img });
        s.maxValue = max;
        s.value = max;
        return s;
    }

    /// <summary>An on-screen joystick: a round base with a knob.</summary>
    public static Joystick Stick(Engine e, string name, SceneObject? parent, Vector2 anchor, Vector2 offset, float diameter)
    {
        var o = UiObject(e, name, parent, anchor, offset, new Vector2(diameter));
        o.Add(new FillImage { colour = new Colour(1, 1, 1, 0.18f), Round = true });
        return o.Add(new Joystick());
    }
}
