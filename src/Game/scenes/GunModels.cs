using System.Numerics;
using Kelmora.Platform;
using static Kelmora.Game.Scenes.LevelKit;

namespace Kelmora.Game.Scenes;

/// <summary>The guns' kinds as the models know them.</summary>
public enum GunKind { Glock, Mac, Mosin, Fal }

/// <summary>
/// A gun built from parts under one object, in its own space: +z the muzzle's way, y up, the trigger at the origin,
/// in metres. <see cref="Action"/> is the part that moves when a round goes (slide, bolt, cocking knob),
/// <see cref="Magazine"/> the one a reload takes out (none for the Mosin, which is loaded from above).
/// </summary>
public sealed record GunParts(SceneObject Root, SceneObject Action, SceneObject? Magazine, Vector3 Muzzle, Vector3 BoundsMin, Vector3 BoundsMax);

/// <summary>The four guns: the same models in the player's hands, in the enemies' and lying on the ground.</summary>
public static class GunModels
{
    private static readonly Colour Black = new(0.09f, 0.09f, 0.1f);
    private static readonly Colour Steel = new(0.2f, 0.2f, 0.22f);
    private static readonly Colour Blued = new(0.14f, 0.15f, 0.18f);
    private static readonly Colour Walnut = new(0.42f, 0.25f, 0.12f);
    private static readonly Colour Birch = new(0.55f, 0.36f, 0.18f);

    /// <summary>
    /// The parts are added to the given root, so a second call on the same root would leave two
    /// guns in one place. The scope flag reaches the Mosin and is ignored for the other kinds. Fal
    /// is the default arm, so an enum value outside the four also builds a Fal.
    /// </summary>
    public static GunParts Build(SceneObject root, GunKind kind, bool scope = false) => kind switch
    {
        GunKind.Glock => Glock(root),
        GunKind.Mac => Mac(root),
        GunKind.Mosin => Mosin(root, scope),
        _ => Fal(root),
    };

    /// <summary>
    /// Pitch and roll are in degrees. When both are zero a null rotation is passed, and Part then
    /// leaves the object's rotation as it was created.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Colour c, Material m, float pitch = 0f, float roll = 0f) =>
        Part(parent, name, Primitive.Box, at, size, c, m, pitch != 0 || roll != 0 ? VectorMath.Euler(pitch, 0, roll) : null);

    /// <summary>A round bar along z (barrels, scopes): a cylinder laid on its side.</summary>
    private static SceneObject Tube(SceneObject parent, string name, Vector3 at, float diameter, float length, Colour c, Material m) =>
        Part(parent, name, Primitive.Cylinder, at, new Vector3(diameter, length, diameter), c, m, VectorMath.Euler(90, 0, 0));

    /// <summary>
    /// The point the eye looks over when the gun is aimed, in the gun's space: level with the tops of the sights
    /// (the MAC-11 has none: over its receiver and knob), at the rear sight.
    /// </summary>
    public static Vector3 SightLine(GunKind kind) => kind switch
    {
        GunKind.Glock => new Vector3(0, 0.0515f, -0.05f),
        GunKind.Mac => new Vector3(0, 0.076f, -0.07f),
        GunKind.Mosin => new Vector3(0, 0.054f, 0.16f),
        _ => new Vector3(0, 0.1f, -0.09f),
    };

    /// <summary>Glock: square-topped slide over a polymer frame, the grip raked back, a trigger guard.</summary>
    private static GunParts Glock(SceneObject root)
    {
        // The slide is an empty holder with the body, sights and ejection port under it, so moving
        // this one object carries them all while the frame and grip stay put.
        var slide = Child(root, "Slide");
        Box(slide, "Slide Body", new Vector3(0, 0.03f, 0.035f), new Vector3(0.03f, 0.03f, 0.19f), Blued, Material.GunMetal);
        Box(slide, "Rear Sight", new Vector3(0, 0.048f, -0.05f), new Vector3(0.02f, 0.007f, 0.008f), Black, Material.GunMetal);
        Box(slide, "Front Sight", new Vector3(0, 0.048f, 0.12f), new Vector3(0.006f, 0.007f, 0.008f), Black, Material.GunMetal);
        // Centred at x 0.0155 and 0.002 wide, the port reaches 0.0165, which is 1.5 mm outside the
        // slide's side at 0.015. Set any deeper it would vanish inside the body.
        Box(slide, "Ejection Port", new Vector3(0.0155f, 0.035f, 0.05f), new Vector3(0.002f, 0.012f, 0.04f), Steel, Material.GunMetal);
        Box(root, "Frame", new Vector3(0, 0.008f, 0.04f), new Vector3(0.028f, 0.018f, 0.17f), Black, Material.Polymer);
        Box(root, "Grip", new Vector3(0, -0.045f, -0.035f), new Vector3(0.029f, 0.1f, 0.048f), Black, Material.Polymer, pitch: 18);
        Box(root, "Trigger Guard", new Vector3(0, -0.018f, 0.02f), new Vector3(0.012f, 0.006f, 0.05f), Black, Material.Polymer);
        Box(root, "Trigger", new Vector3(0, -0.008f, 0.005f), new Vector3(0.006f, 0.018f, 0.006f), Black, Material.Polymer);
        // What a reload takes out here is just the plate under the grip. It has the grip's 18
        // degree pitch so that the two stay in line.
        var mag = Box(root, "Magazine Base", new Vector3(0, -0.097f, -0.055f), new Vector3(0.031f, 0.012f, 0.052f), Black, Material.Polymer, pitch: 18);
        // The slide body ends at z 0.13 (0.035 plus half of 0.19), and the muzzle point sits 5 mm
        // ahead of it, at the height of the slide's centre.
        return new GunParts(root, slide, mag, new Vector3(0, 0.03f, 0.135f), new Vector3(-0.02f, -0.11f, -0.08f), new Vector3(0.02f, 0.05f, 0.13f));
    }

    /// <summary>MAC-11: a boxy receiver, a stubby barrel, the magazine in the straight grip, a cocking knob on top, a folded stock.</summary>
    private static GunParts Mac(SceneObject root)
    {
        Box(root, "Receiver", new Vector3(0, 0.03f, 0.03f), new Vector3(0.045f, 0.06f, 0.2f), Steel, Material.GunMetal);
        Tube(root, "Barrel", new Vector3(0, 0.035f, 0.16f), 0.022f, 0.07f, Blued, Material.GunMetal);
        Box(root, "Grip", new Vector3(0, -0.05f, 0), new Vector3(0.038f, 0.1f, 0.045f), Black, Material.Polymer);
        // The magazine spans y -0.14 to -0.09 and the grip ends at -0.1, so the top centimetre is
        // hidden in the grip and no gap shows between them.
        var mag = Box(root, "Magazine", new Vector3(0, -0.115f, 0), new Vector3(0.03f, 0.05f, 0.035f), Blued, Material.GunMetal);
        Box(root, "Trigger Guard", new Vector3(0, -0.012f, 0.045f), new Vector3(0.01f, 0.006f, 0.05f), Steel, Material.GunMetal);
        // The holder stays at the gun's origin and the box carries the offset, so shifting the
        // holder along z slides the knob along the receiver.
        var knob = Child(root, "Cocking Knob");
        Box(knob, "Knob", new Vector3(0, 0.066f, 0.07f), new Vector3(0.012f, 0.014f, 0.016f), Black, Material.GunMetal);
        // The bars lie at x 0.026 either side, just clear of the receiver's half width of 0.0225.
        // The butt plate, 0.058 wide, reaches exactly to their outer edges.
        Box(root, "Stock Bar", new Vector3(0.026f, 0.02f, -0.02f), new Vector3(0.006f, 0.006f, 0.16f), Steel, Material.GunMetal);
        Box(root, "Stock Bar", new Vector3(-0.026f, 0.02f, -0.02f), new Vector3(0.006f, 0.006f, 0.16f), Steel, Material.GunMetal);
        Box(root, "Butt Plate", new Vector3(0, 0.02f, -0.1f), new Vector3(0.058f, 0.03f, 0.008f), Black, Material.Rubber);
        // The barrel ends at z 0.195 (0.16 plus half of 0.07), so the muzzle at 0.2 is 5 mm in
        // front of it.
        return new GunParts(root, knob, mag, new Vector3(0, 0.035f, 0.2f), new Vector3(-0.03f, -0.14f, -0.11f), new Vector3(0.03f, 0.07f, 0.2f));
    }

    /// <summary>Mosin-Nagant: a long wooden stock to near the muzzle, a round receiver, the bolt handle out to the right; a scope if asked.</summary>
    private static GunParts Mosin(SceneObject root, bool scope)
    {
        Box(root, "Butt", new Vector3(0, -0.035f, -0.3f), new Vector3(0.042f, 0.11f, 0.3f), Birch, Material.WoodPlanks, pitch: -4);
        Box(root, "Wrist", new Vector3(0, -0.01f, -0.1f), new Vector3(0.036f, 0.05f, 0.14f), Birch, Material.WoodPlanks, pitch: -8);
        Box(root, "Fore Stock", new Vector3(0, 0.0f, 0.33f), new Vector3(0.04f, 0.045f, 0.72f), Birch, Material.WoodPlanks);
        Box(root, "Hand Guard", new Vector3(0, 0.03f, 0.42f), new Vector3(0.03f, 0.02f, 0.46f), Walnut, Material.WoodPlanks);
        Tube(root, "Receiver", new Vector3(0, 0.03f, 0.02f), 0.032f, 0.2f, Blued, Material.GunMetal);
        Tube(root, "Barrel", new Vector3(0, 0.03f, 0.5f), 0.018f, 0.78f, Blued, Material.GunMetal);
        Box(root, "Front Sight", new Vector3(0, 0.046f, 0.87f), new Vector3(0.006f, 0.016f, 0.01f), Blued, Material.GunMetal);
        // The rear sight's notch: two posts whose tops are level with the front post's, so the three line up at the eye.
        Box(root, "Rear Sight", new Vector3(-0.007f, 0.047f, 0.16f), new Vector3(0.006f, 0.014f, 0.012f), Blued, Material.GunMetal);
        Box(root, "Rear Sight", new Vector3(0.007f, 0.047f, 0.16f), new Vector3(0.006f, 0.014f, 0.012f), Blued, Material.GunMetal);
        Box(root, "Band", new Vector3(0, 0.02f, 0.3f), new Vector3(0.044f, 0.05f, 0.014f), Blued, Material.GunMetal);
        Box(root, "Band", new Vector3(0, 0.02f, 0.62f), new Vector3(0.042f, 0.048f, 0.014f), Blued, Material.GunMetal);
        Box(root, "Trigger Guard", new Vector3(0, -0.04f, 0.01f), new Vector3(0.012f, 0.008f, 0.07f), Blued, Material.GunMetal);
        Box(root, "Magazine Box", new Vector3(0, -0.035f, 0.06f), new Vector3(0.034f, 0.04f, 0.08f), Blued, Material.GunMetal);
        var bolt = Child(root, "Bolt");
        bolt.LocalPosition = new Vector3(0, 0.03f, -0.04f);
        Box(bolt, "Bolt Handle", new Vector3(0.035f, -0.012f, 0), new Vector3(0.05f, 0.008f, 0.008f), Blued, Material.GunMetal, roll: -30);
        Part(bolt, "Bolt Knob", Primitive.Sphere, new Vector3(0.06f, -0.026f, 0), new Vector3(0.018f), Blued, Material.GunMetal);
        Tube(bolt, "Bolt Body", new Vector3(0, 0.004f, -0.03f), 0.022f, 0.08f, Steel, Material.GunMetal);
        if (scope)
        {
            Tube(root, "Scope", new Vector3(0, 0.085f, 0.03f), 0.032f, 0.3f, Black, Material.GunMetal);
            Tube(root, "Scope Bell", new Vector3(0, 0.085f, 0.19f), 0.042f, 0.05f, Black, Material.GunMetal);
            Box(root, "Scope Mount", new Vector3(0, 0.058f, 0.03f), new Vector3(0.014f, 0.03f, 0.12f), Black, Material.GunMetal);
        }
        return new GunParts(root, bolt, null, new Vector3(0, 0.03f, 0.9f), new Vector3(-0.04f, -0.1f, -0.46f), new Vector3(0.07f, 0.1f, 0.9f));
    }

    /// <summary>FN FAL: a long receiver with a carrying handle, the magazine ahead of the pistol grip, a fixed stock, a pronged flash hider.</summary>
    private static GunParts Fal(SceneObject root)
    {
        Box(root, "Receiver", new Vector3(0, 0.035f, 0.06f), new Vector3(0.045f, 0.065f, 0.34f), Steel, Material.GunMetal);
        Box(root, "Stock", new Vector3(0, 0.015f, -0.3f), new Vector3(0.04f, 0.09f, 0.36f), Black, Material.Polymer, pitch: -5);
        Box(root, "Butt Plate", new Vector3(0, 0.0f, -0.48f), new Vector3(0.044f, 0.12f, 0.015f), Black, Material.Rubber);
        Box(root, "Pistol Grip", new Vector3(0, -0.05f, -0.04f), new Vector3(0.032f, 0.1f, 0.04f), Black, Material.Polymer, pitch: 20);
        Box(root, "Trigger Guard", new Vector3(0, -0.015f, 0.02f), new Vector3(0.012f, 0.006f, 0.06f), Steel, Material.GunMetal);
        var mag = Box(root, "Magazine", new Vector3(0, -0.07f, 0.09f), new Vector3(0.03f, 0.15f, 0.075f), Blued, Material.GunMetal, pitch: -8);
        Box(root, "Hand Guard", new Vector3(0, 0.03f, 0.36f), new Vector3(0.05f, 0.06f, 0.26f), Black, Material.Polymer);
        Tube(root, "Barrel", new Vector3(0, 0.04f, 0.58f), 0.02f, 0.2f, Blued, Material.GunMetal);
        Tube(root, "Flash Hider", new Vector3(0, 0.04f, 0.71f), 0.03f, 0.08f, Black, Material.GunMetal);
        Box(root, "Front Sight", new Vector3(0, 0.075f, 0.6f), new Vector3(0.008f, 0.05f, 0.012f), Black, Material.GunMetal);
        Box(root, "Rear Sight", new Vector3(-0.006f, 0.084f, -0.09f), new Vector3(0.005f, 0.032f, 0.01f), Black, Material.GunMetal);
        Box(root, "Rear Sight", new Vector3(0.006f, 0.084f, -0.09f), new Vector3(0.005f, 0.032f, 0.01f), Black, Material.GunMetal);
        // Folded down to the left, out of the line of the sights.
        var handle = Child(root, "Carrying Handle");
        Box(handle, "Handle Grip", new Vector3(-0.05f, 0.07f, 0.1f), new Vector3(0.014f, 0.014f, 0.13f), Black, Material.Polymer);
        Box(handle, "Handle Post", new Vector3(-0.036f, 0.07f, 0.04f), new Vector3(0.03f, 0.01f, 0.01f), Steel, Material.GunMetal);
        Box(handle, "Handle Post", new Vector3(-0.036f, 0.07f, 0.16f), new Vector3(0.03f, 0.01f, 0.01f), Steel, Material.GunMetal);
        var charger = Child(root, "Charging Handle");
        Box(charger, "Charger", new Vector3(-0.03f, 0.045f, 0.16f), new Vector3(0.02f, 0.012f, 0.012f), Black, Material.GunMetal);
        return new GunParts(root, charger, mag, new Vector3(0, 0.04f, 0.76f), new Vector3(-0.03f, -0.15f, -0.49f), new Vector3(0.03f, 0.12f, 0.76f));
    }
}
