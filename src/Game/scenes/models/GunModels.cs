/*
 * Builds four guns from boxes, tubes and a few spheres under an object the caller supplies. Build
 * picks the builder for the kind; each builder places its parts through Box, Tube and Sides,
 * gathers those that move under child objects, and returns a GunParts with those children, the
 * muzzle and the bounds. SightLine answers on its own from fixed numbers, which have to agree with
 * the sights the builders place. No state is kept between calls; the guns share only the colours
 * and the helpers.
 */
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
    /// <summary>
    /// Several guns draw on the same colours: Bright is on all four, Walnut on the Mosin and the
    /// Fal, Birch on the Mosin alone. Changing one can therefore alter more than the model being
    /// worked on.
    /// </summary>
    private static readonly Colour Black = new(0.08f, 0.08f, 0.085f);
    private static readonly Colour Polymer = new(0.21f, 0.21f, 0.2f);
    private static readonly Colour Grip = new(0.14f, 0.14f, 0.13f);
    private static readonly Colour Steel = new(0.3f, 0.3f, 0.32f);
    private static readonly Colour Bright = new(0.46f, 0.46f, 0.47f);
    private static readonly Colour Parkerized = new(0.27f, 0.28f, 0.27f);
    private static readonly Colour Blued = new(0.16f, 0.17f, 0.21f);
    private static readonly Colour Walnut = new(0.42f, 0.25f, 0.12f);
    private static readonly Colour Birch = new(0.55f, 0.36f, 0.18f);
    private static readonly Colour Dot = new(0.85f, 0.85f, 0.78f);

    /// <summary>
    /// Only the Mosin reads scope; the other kinds ignore it. The last arm takes Fal and any value
    /// not named above, so a new kind is built as a Fal here, and aimed as one in SightLine, until
    /// both have an arm for it.
    /// </summary>
    public static GunParts Build(SceneObject root, GunKind kind, bool scope = false) => kind switch
    {
        GunKind.Glock => Glock(root),
        GunKind.Mac => Mac(root),
        GunKind.Mosin => Mosin(root, scope),
        _ => Fal(root),
    };

    /// <summary>
    /// Angles are in degrees. A positive pitch about x carries the lower end back, as on the raked
    /// grips, and a negative roll about z lowers the +x end, as on the bolt handle. With both at
    /// zero Part is given null instead of a rotation.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Colour c, Material m, float pitch = 0f, float roll = 0f) =>
        Part(parent, name, Primitive.Box, at, size, c, m, pitch != 0 || roll != 0 ? VectorMath.Euler(pitch, 0, roll) : null);

    /// <summary>A round bar along z (barrels, scopes): a cylinder laid on its side.</summary>
    private static SceneObject Tube(SceneObject parent, string name, Vector3 at, float diameter, float length, Colour c, Material m) =>
        Part(parent, name, Primitive.Cylinder, at, new Vector3(diameter, length, diameter), c, m, VectorMath.Euler(90, 0, 0));

    /// <summary>
    /// The point the eye looks over when the gun is aimed, in the gun's space: level with the tops of the sights,
    /// at the rear sight.
    /// </summary>
    public static Vector3 SightLine(GunKind kind) => kind switch
    {
        GunKind.Glock => new Vector3(0, 0.0515f, -0.052f),
        GunKind.Mac => new Vector3(0, 0.072f, -0.05f),
        GunKind.Mosin => new Vector3(0, 0.054f, 0.16f),
        _ => new Vector3(0, 0.1f, -0.09f),
    };

    /// <summary>A pair of parts mirrored about the gun's middle plane (side plates, grip panels, levers).</summary>
    private static void Sides(SceneObject parent, string name, Vector3 at, Vector3 size, Colour c, Material m, float pitch = 0f)
    {
        // Only the place is mirrored. Size and pitch look the same on either side, but a roll
        // would need its sign turned, which is why no roll can be passed. at.X is the distance
        // from the middle; at 0 both parts would land on one spot.
        Box(parent, name, at, size, c, m, pitch);
        Box(parent, name, new Vector3(-at.X, at.Y, at.Z), size, c, m, pitch);
    }

    /// <summary>Glock: square-topped slide with rear serrations over a polymer frame with a rail, the textured grip raked back, a trigger guard.</summary>
    private static GunParts Glock(SceneObject root)
    {
        // The slide is given no position, so its parts are written in the gun's coordinates.
        // Whatever hangs on it travels with it when it is moved, the sights, barrel hood and
        // muzzle crown included.
        var slide = Child(root, "Slide");
        Box(slide, "Slide Body", new Vector3(0, 0.03f, 0.035f), new Vector3(0.03f, 0.03f, 0.19f), Parkerized, Material.GunMetal);
        Box(slide, "Slide Top", new Vector3(0, 0.0455f, 0.035f), new Vector3(0.022f, 0.003f, 0.186f), Steel, Material.GunMetal);
        // Five ribs a side, from z = -0.052 to -0.028. They are 0.003 long at steps of 0.006, so
        // ribs and gaps are equally wide. Their outer faces reach 0.0159, just past the slide's
        // side at 0.015; flush with it they would flicker.
        for (int i = 0; i < 5; i++)
            Sides(slide, "Serration", new Vector3(0.0153f, 0.03f, -0.052f + i * 0.006f), new Vector3(0.0012f, 0.024f, 0.003f), Black, Material.GunMetal);
        Sides(slide, "Rear Sight", new Vector3(0.0065f, 0.048f, -0.052f), new Vector3(0.007f, 0.007f, 0.008f), Black, Material.GunMetal);
        Sides(slide, "Sight Dot", new Vector3(0.0065f, 0.0495f, -0.0479f), new Vector3(0.0025f, 0.0025f, 0.0008f), Dot, Material.Polymer);
        // The top is at 0.048 + 0.0035 = 0.0515, level with the rear sight and equal to the
        // Glock's height in SightLine. Change one and the other two have to follow.
        Box(slide, "Front Sight", new Vector3(0, 0.048f, 0.12f), new Vector3(0.0045f, 0.007f, 0.007f), Black, Material.GunMetal);
        Box(slide, "Sight Dot", new Vector3(0, 0.0495f, 0.1162f), new Vector3(0.0025f, 0.0025f, 0.0008f), Dot, Material.Polymer);
        // One Box and not Sides, because the port is on the right (+x) side alone.
        Box(slide, "Ejection Port", new Vector3(0.0155f, 0.035f, 0.05f), new Vector3(0.002f, 0.012f, 0.04f), Black, Material.GunMetal);
        Box(slide, "Barrel Hood", new Vector3(0.006f, 0.0462f, 0.05f), new Vector3(0.014f, 0.002f, 0.036f), Bright, Material.GunMetal);
        Tube(slide, "Muzzle Crown", new Vector3(0, 0.03f, 0.1305f), 0.012f, 0.002f, Bright, Material.GunMetal);
        Box(root, "Frame", new Vector3(0, 0.008f, 0.04f), new Vector3(0.028f, 0.018f, 0.17f), Polymer, Material.Polymer);
        Box(root, "Rail", new Vector3(0, 0.0f, 0.095f), new Vector3(0.022f, 0.008f, 0.05f), Polymer, Material.Polymer);
        // The slots come at z = 0.08, 0.094 and 0.108, inside the rail's span of 0.07 to 0.12.
        // They hang 0.0012 below its underside at -0.004, so they show as dark bars.
        for (int i = 0; i < 3; i++)
            Box(root, "Rail Slot", new Vector3(0, -0.0042f, 0.08f + i * 0.014f), new Vector3(0.0225f, 0.002f, 0.004f), Black, Material.Polymer);
        Sides(root, "Slide Stop", new Vector3(0.0145f, 0.017f, 0.012f), new Vector3(0.002f, 0.004f, 0.016f), Black, Material.GunMetal);
        Sides(root, "Takedown Lever", new Vector3(0.0145f, 0.014f, 0.042f), new Vector3(0.002f, 0.004f, 0.008f), Steel, Material.GunMetal);
        // The grip, its texture and all the magazine's parts share a pitch of 18. They have to
        // change together, or the magazine no longer lies along the inside of the grip.
        Box(root, "Grip", new Vector3(0, -0.045f, -0.035f), new Vector3(0.029f, 0.1f, 0.048f), Polymer, Material.Polymer, pitch: 18);
        Sides(root, "Grip Texture", new Vector3(0.0148f, -0.05f, -0.037f), new Vector3(0.0012f, 0.07f, 0.04f), Grip, Material.Rubber, pitch: 18);
        // Each step goes 0.022 down and 0.0072 back. 0.0072 / 0.022 = 0.327, close to the tangent
        // of 18 degrees (0.325), so the row follows the raked front of the grip.
        for (int i = 0; i < 3; i++)
            Part(root, "Finger Groove", Primitive.Sphere, new Vector3(0, -0.022f - i * 0.022f, -0.006f - i * 0.0072f), new Vector3(0.027f, 0.014f, 0.012f), Polymer, Material.Polymer);
        Box(root, "Beaver Tail", new Vector3(0, 0.003f, -0.047f), new Vector3(0.027f, 0.012f, 0.02f), Polymer, Material.Polymer);
        Box(root, "Trigger Guard", new Vector3(0, -0.018f, 0.02f), new Vector3(0.012f, 0.006f, 0.05f), Polymer, Material.Polymer);
        Box(root, "Trigger Guard", new Vector3(0, -0.006f, 0.044f), new Vector3(0.012f, 0.026f, 0.006f), Polymer, Material.Polymer, pitch: -15);
        Box(root, "Trigger", new Vector3(0, -0.008f, 0.005f), new Vector3(0.006f, 0.018f, 0.006f), Black, Material.Polymer);
        Box(root, "Trigger Safety", new Vector3(0, -0.006f, 0.0085f), new Vector3(0.002f, 0.01f, 0.002f), Steel, Material.GunMetal);
        // The magazine: the base plate under the grip, the body up inside it, seen when it is out.
        var mag = Child(root, "Magazine");
        Box(mag, "Magazine Body", new Vector3(0, -0.05f, -0.04f), new Vector3(0.024f, 0.09f, 0.038f), Black, Material.GunMetal, pitch: 18);
        Box(mag, "Magazine Base", new Vector3(0, -0.097f, -0.055f), new Vector3(0.031f, 0.012f, 0.052f), Polymer, Material.Polymer, pitch: 18);
        Box(mag, "Top Round", new Vector3(0, -0.004f, -0.026f), new Vector3(0.01f, 0.008f, 0.02f), new Colour(0.7f, 0.52f, 0.2f), Material.GunMetal, pitch: 18);
        // The bounds are written by hand and not measured from the parts, here and in the other
        // builders, so moving a part outwards does not widen them. The muzzle lies on the barrel's
        // height of 0.03, slightly ahead of the crown's face at 0.1315.
        return new GunParts(root, slide, mag, new Vector3(0, 0.03f, 0.135f), new Vector3(-0.02f, -0.11f, -0.08f), new Vector3(0.02f, 0.05f, 0.13f));
    }

    /// <summary>MAC-11: a boxy two-part receiver, a threaded stub of barrel, the magazine in the straight grip, a cocking knob on top, a folded wire stock.</summary>
    private static GunParts Mac(SceneObject root)
    {
        // The halves meet without a gap: the upper's underside is 0.043 - 0.017 = 0.026 and the
        // lower's top is 0.013 + 0.013 = 0.026. The seam is drawn at that same height, so all
        // three go together.
        Box(root, "Upper Receiver", new Vector3(0, 0.043f, 0.03f), new Vector3(0.045f, 0.034f, 0.2f), Parkerized, Material.GunMetal);
        Box(root, "Lower Receiver", new Vector3(0, 0.013f, 0.03f), new Vector3(0.043f, 0.026f, 0.196f), Steel, Material.GunMetal);
        Sides(root, "Seam", new Vector3(0.0226f, 0.026f, 0.03f), new Vector3(0.001f, 0.002f, 0.19f), Black, Material.GunMetal);
        Box(root, "Knob Slot", new Vector3(0, 0.0602f, 0.04f), new Vector3(0.008f, 0.001f, 0.12f), Black, Material.GunMetal);
        Box(root, "Ejection Port", new Vector3(0.0228f, 0.045f, 0.06f), new Vector3(0.001f, 0.014f, 0.035f), Black, Material.GunMetal);
        // The top, 0.066 + 0.006 = 0.072, matches the rear sight and the Mac's height in
        // SightLine.
        Box(root, "Front Sight", new Vector3(0, 0.066f, 0.118f), new Vector3(0.006f, 0.012f, 0.01f), Parkerized, Material.GunMetal);
        Sides(root, "Rear Sight", new Vector3(0.008f, 0.066f, -0.05f), new Vector3(0.004f, 0.012f, 0.01f), Parkerized, Material.GunMetal);
        Sides(root, "Selector", new Vector3(0.0232f, 0.012f, 0.02f), new Vector3(0.002f, 0.008f, 0.012f), Black, Material.GunMetal);
        // The barrel spans z = 0.125 to 0.195 and the receiver ends at 0.13, so its back end is
        // buried by 0.005 and no gap opens between them.
        Tube(root, "Barrel", new Vector3(0, 0.035f, 0.16f), 0.022f, 0.07f, Blued, Material.GunMetal);
        // The rings, from z = 0.176 to 0.194, are wider than the barrel, 0.0235 against 0.022,
        // which makes them stand out as ridges.
        for (int i = 0; i < 4; i++)
            Tube(root, "Thread", new Vector3(0, 0.035f, 0.176f + i * 0.006f), 0.0235f, 0.002f, Black, Material.GunMetal);
        Tube(root, "Muzzle Crown", new Vector3(0, 0.035f, 0.1955f), 0.01f, 0.002f, Bright, Material.GunMetal);
        Box(root, "Strap Loop", new Vector3(0, 0.0f, 0.128f), new Vector3(0.03f, 0.008f, 0.02f), Steel, Material.GunMetal);
        Box(root, "Grip", new Vector3(0, -0.05f, 0), new Vector3(0.038f, 0.1f, 0.045f), Polymer, Material.Polymer);
        Sides(root, "Grip Panel", new Vector3(0.0195f, -0.048f, 0), new Vector3(0.002f, 0.08f, 0.038f), Grip, Material.Rubber);
        var mag = Child(root, "Magazine");
        // The body reaches down to -0.125 and the grip ends at -0.1, so the last 0.025 shows even
        // with the magazine in. The rest is narrower than the grip and hidden inside it.
        Box(mag, "Magazine Body", new Vector3(0, -0.075f, 0), new Vector3(0.028f, 0.1f, 0.033f), Blued, Material.GunMetal);
        Box(mag, "Magazine Base", new Vector3(0, -0.133f, 0), new Vector3(0.034f, 0.012f, 0.04f), Steel, Material.GunMetal);
        Box(root, "Trigger Guard", new Vector3(0, -0.012f, 0.045f), new Vector3(0.01f, 0.006f, 0.05f), Steel, Material.GunMetal);
        Box(root, "Trigger Guard", new Vector3(0, -0.004f, 0.068f), new Vector3(0.01f, 0.018f, 0.005f), Steel, Material.GunMetal);
        Box(root, "Trigger", new Vector3(0, -0.004f, 0.04f), new Vector3(0.006f, 0.016f, 0.006f), Black, Material.GunMetal);
        // The knob is a child of its own because it is this gun's Action. Its rear edge is at
        // 0.062 and the slot beneath begins at -0.02, which leaves 0.082 for it to travel back
        // before it runs off the slot.
        var knob = Child(root, "Cocking Knob");
        Box(knob, "Knob", new Vector3(0, 0.065f, 0.07f), new Vector3(0.012f, 0.01f, 0.016f), Black, Material.GunMetal);
        Box(knob, "Knob Notch", new Vector3(0, 0.0735f, 0.07f), new Vector3(0.013f, 0.002f, 0.004f), Steel, Material.GunMetal);
        // The bars' inner faces are at 0.023, just clear of the receiver's side at 0.0225. They
        // run back to z = -0.1, where the butt plate joins the two.
        Sides(root, "Stock Bar", new Vector3(0.026f, 0.02f, -0.02f), new Vector3(0.006f, 0.006f, 0.16f), Steel, Material.GunMetal);
        Sides(root, "Stock Hinge", new Vector3(0.024f, 0.02f, 0.058f), new Vector3(0.008f, 0.012f, 0.012f), Parkerized, Material.GunMetal);
        Box(root, "Butt Plate", new Vector3(0, 0.02f, -0.1f), new Vector3(0.058f, 0.03f, 0.008f), Black, Material.Rubber);
        return new GunParts(root, knob, mag, new Vector3(0, 0.035f, 0.2f), new Vector3(-0.03f, -0.14f, -0.11f), new Vector3(0.03f, 0.07f, 0.2f));
    }

    /// <summary>Mosin-Nagant: a long wooden stock to near the muzzle, a round receiver, the bolt handle out to the right; a scope if asked.</summary>
    private static GunParts Mosin(SceneObject root, bool scope)
    {
        // A negative pitch lowers the rear end, so the stock drops towards the shoulder: 4 degrees
        // over half of the 0.3 length is about 0.01. The butt begins at -0.15 and the wrist
        // reaches back to -0.17, and that overlap hides the joint where their angles differ.
        Box(root, "Butt", new Vector3(0, -0.035f, -0.3f), new Vector3(0.042f, 0.11f, 0.3f), Birch, Material.WoodPlanks, pitch: -4);
        Box(root, "Comb", new Vector3(0, 0.018f, -0.27f), new Vector3(0.038f, 0.02f, 0.22f), Shade(Birch, 0.92f), Material.WoodPlanks, pitch: -6);
        Box(root, "Butt Plate", new Vector3(0, -0.045f, -0.452f), new Vector3(0.044f, 0.115f, 0.008f), Blued, Material.GunMetal, pitch: -4);
        Box(root, "Wrist", new Vector3(0, -0.01f, -0.1f), new Vector3(0.036f, 0.05f, 0.14f), Birch, Material.WoodPlanks, pitch: -8);
        // Reaches from -0.03, where the wrist ends, to 0.69. The barrel goes on to 0.89, so its
        // last 0.2 is bare.
        Box(root, "Fore Stock", new Vector3(0, 0.0f, 0.33f), new Vector3(0.04f, 0.045f, 0.72f), Birch, Material.WoodPlanks);
        Box(root, "Hand Guard", new Vector3(0, 0.03f, 0.42f), new Vector3(0.03f, 0.02f, 0.46f), Walnut, Material.WoodPlanks);
        Tube(root, "Receiver", new Vector3(0, 0.03f, 0.02f), 0.032f, 0.2f, Blued, Material.GunMetal);
        Box(root, "Receiver Flat", new Vector3(0, 0.045f, 0.08f), new Vector3(0.024f, 0.006f, 0.07f), Steel, Material.GunMetal);
        Box(root, "Tang", new Vector3(0, 0.012f, -0.1f), new Vector3(0.012f, 0.004f, 0.06f), Blued, Material.GunMetal, pitch: -8);
        Tube(root, "Barrel", new Vector3(0, 0.03f, 0.5f), 0.018f, 0.78f, Blued, Material.GunMetal);
        Tube(root, "Muzzle Crown", new Vector3(0, 0.03f, 0.8905f), 0.01f, 0.002f, Bright, Material.GunMetal);
        Tube(root, "Cleaning Rod", new Vector3(0, -0.027f, 0.55f), 0.006f, 0.66f, Steel, Material.GunMetal);
        Box(root, "Rear Sight Base", new Vector3(0, 0.046f, 0.2f), new Vector3(0.022f, 0.01f, 0.06f), Blued, Material.GunMetal);
        // The top is at 0.046 + 0.008 = 0.054, which SightLine gives for the Mosin whether or not
        // a scope is fitted.
        Box(root, "Front Sight", new Vector3(0, 0.046f, 0.87f), new Vector3(0.006f, 0.016f, 0.01f), Blued, Material.GunMetal);
        // The rear sight's notch: two posts whose tops are level with the front post's, so the three line up at the eye.
        Box(root, "Rear Sight", new Vector3(-0.007f, 0.047f, 0.16f), new Vector3(0.006f, 0.014f, 0.012f), Blued, Material.GunMetal);
        // The posts' inner faces are at -0.004 and 0.004, a notch of 0.008. The front post is
        // 0.006 wide, so it shows between them with light on both sides.
        Box(root, "Rear Sight", new Vector3(0.007f, 0.047f, 0.16f), new Vector3(0.006f, 0.014f, 0.012f), Blued, Material.GunMetal);
        Sides(root, "Sight Hood", new Vector3(0.008f, 0.046f, 0.87f), new Vector3(0.003f, 0.022f, 0.014f), Blued, Material.GunMetal);
        Box(root, "Band", new Vector3(0, 0.02f, 0.3f), new Vector3(0.044f, 0.05f, 0.014f), Blued, Material.GunMetal);
        Box(root, "Band", new Vector3(0, 0.02f, 0.62f), new Vector3(0.042f, 0.048f, 0.014f), Blued, Material.GunMetal);
        Sides(root, "Sling Slot", new Vector3(0.0205f, -0.05f, -0.25f), new Vector3(0.002f, 0.012f, 0.03f), Shade(Birch, 0.4f), Material.WoodPlanks);
        Box(root, "Trigger Guard", new Vector3(0, -0.04f, 0.01f), new Vector3(0.012f, 0.008f, 0.07f), Blued, Material.GunMetal);
        Box(root, "Trigger", new Vector3(0, -0.028f, -0.005f), new Vector3(0.005f, 0.02f, 0.005f), Steel, Material.GunMetal, pitch: 15);
        // Fixed to the root and not gathered in a child, because nothing is taken out of this gun
        // on a reload.
        Box(root, "Magazine Box", new Vector3(0, -0.035f, 0.06f), new Vector3(0.034f, 0.04f, 0.08f), Blued, Material.GunMetal);
        Box(root, "Floor Plate Latch", new Vector3(0, -0.056f, 0.035f), new Vector3(0.01f, 0.004f, 0.012f), Steel, Material.GunMetal);
        var bolt = Child(root, "Bolt");
        // Unlike the other guns' moving parts, the bolt has a rest position, and its parts are
        // measured from there. Code that moves it has to add to this position and not start from
        // zero. The origin is at the barrel's height of 0.03, so a turn about z swings the handle
        // around the barrel's axis.
        bolt.LocalPosition = new Vector3(0, 0.03f, -0.04f);
        // At a roll of -30 the handle's outer end lies at x = 0.035 + 0.025 * 0.87 = 0.057 and y =
        // -0.012 - 0.0125 = -0.0245, which is inside the knob placed next. A new angle or length
        // means moving the knob as well.
        Box(bolt, "Bolt Handle", new Vector3(0.035f, -0.012f, 0), new Vector3(0.05f, 0.008f, 0.008f), Steel, Material.GunMetal, roll: -30);
        Part(bolt, "Bolt Knob", Primitive.Sphere, new Vector3(0.06f, -0.026f, 0), new Vector3(0.018f), Steel, Material.GunMetal);
        Tube(bolt, "Bolt Body", new Vector3(0, 0.004f, -0.03f), 0.022f, 0.08f, Bright, Material.GunMetal);
        Tube(bolt, "Cocking Piece", new Vector3(0, 0.004f, -0.078f), 0.016f, 0.018f, Blued, Material.GunMetal);
        if (scope)
        {
            // The tube spans z = -0.12 to 0.18, and the bell and eyepiece each overlap one of its
            // ends, so the three read as a single body. They share the axis at y = 0.085 and have
            // to be raised together.
            Tube(root, "Scope", new Vector3(0, 0.085f, 0.03f), 0.032f, 0.3f, Black, Material.GunMetal);
            Tube(root, "Scope Bell", new Vector3(0, 0.085f, 0.19f), 0.042f, 0.05f, Black, Material.GunMetal);
            Tube(root, "Scope Eyepiece", new Vector3(0, 0.085f, -0.13f), 0.038f, 0.04f, Black, Material.GunMetal);
            // A plain cylinder already stands on y, as a turret should; Tube would lay it along
            // the barrel.
            Part(root, "Scope Turret", Primitive.Cylinder, new Vector3(0, 0.107f, 0.03f), new Vector3(0.018f, 0.014f, 0.018f), Black, Material.GunMetal);
            // Reaches from 0.043 to 0.073, into the receiver's top at 0.046 and the scope's
            // underside at 0.069, so the scope does not float.
            Box(root, "Scope Mount", new Vector3(0, 0.058f, 0.03f), new Vector3(0.014f, 0.03f, 0.12f), Black, Material.GunMetal);
        }
        // Magazine is null for this gun alone, so code that animates a reload has to test for it.
        // The bolt is the Action.
        return new GunParts(root, bolt, null, new Vector3(0, 0.03f, 0.9f), new Vector3(-0.04f, -0.1f, -0.46f), new Vector3(0.07f, 0.1f, 0.9f));
    }

    /// <summary>FN FAL: a long receiver with a dust cover and a carrying handle, the magazine ahead of the pistol grip, wooden furniture with a vented handguard, a pronged flash hider.</summary>
    private static GunParts Fal(SceneObject root)
    {
        // The main pieces follow one another along z: the receiver ends at 0.23 where the hand
        // guard begins, and that ends at 0.49 where the gas block begins. Lengthening one means
        // shifting those ahead of it.
        Box(root, "Receiver", new Vector3(0, 0.03f, 0.06f), new Vector3(0.045f, 0.055f, 0.34f), Parkerized, Material.GunMetal);
        Box(root, "Dust Cover", new Vector3(0, 0.062f, 0.04f), new Vector3(0.04f, 0.012f, 0.28f), Steel, Material.GunMetal);
        Box(root, "Ejection Port", new Vector3(0.0228f, 0.045f, 0.1f), new Vector3(0.001f, 0.016f, 0.06f), Black, Material.GunMetal);
        Sides(root, "Receiver Pin", new Vector3(0.0232f, 0.01f, -0.08f), new Vector3(0.002f, 0.008f, 0.008f), Bright, Material.GunMetal);
        Sides(root, "Selector", new Vector3(0.0235f, 0.005f, -0.02f), new Vector3(0.002f, 0.012f, 0.006f), Black, Material.GunMetal);
        Box(root, "Rear Sight Drum", new Vector3(0, 0.078f, -0.08f), new Vector3(0.016f, 0.02f, 0.016f), Black, Material.GunMetal);
        Box(root, "Stock", new Vector3(0, 0.015f, -0.3f), new Vector3(0.04f, 0.09f, 0.36f), Walnut, Material.WoodPlanks, pitch: -5);
        Box(root, "Cheek Rest", new Vector3(0, 0.058f, -0.26f), new Vector3(0.036f, 0.014f, 0.2f), Shade(Walnut, 0.9f), Material.WoodPlanks, pitch: -5);
        Sides(root, "Sling Swivel", new Vector3(0.021f, -0.03f, -0.4f), new Vector3(0.003f, 0.014f, 0.02f), Steel, Material.GunMetal);
        Box(root, "Butt Plate", new Vector3(0, 0.0f, -0.48f), new Vector3(0.044f, 0.12f, 0.015f), Black, Material.Rubber);
        // The texture on the grip's sides uses the same pitch of 20, so the two have to be changed
        // together.
        Box(root, "Pistol Grip", new Vector3(0, -0.05f, -0.04f), new Vector3(0.032f, 0.1f, 0.04f), Polymer, Material.Polymer, pitch: 20);
        Sides(root, "Grip Texture", new Vector3(0.0165f, -0.055f, -0.042f), new Vector3(0.0012f, 0.07f, 0.032f), Grip, Material.Rubber, pitch: 20);
        Box(root, "Trigger Guard", new Vector3(0, -0.015f, 0.02f), new Vector3(0.012f, 0.006f, 0.06f), Steel, Material.GunMetal);
        Box(root, "Trigger", new Vector3(0, -0.004f, 0.012f), new Vector3(0.006f, 0.018f, 0.006f), Black, Material.GunMetal);
        Box(root, "Mag Catch", new Vector3(0, -0.004f, 0.048f), new Vector3(0.016f, 0.01f, 0.008f), Black, Material.GunMetal);
        var mag = Child(root, "Magazine");
        // With a pitch of -8 the lower end leans forward: half the 0.15 length moves it by 0.075 *
        // 0.14 = 0.01, which is why the base is centred at z = 0.1 and the body at 0.09.
        Box(mag, "Magazine Body", new Vector3(0, -0.07f, 0.09f), new Vector3(0.03f, 0.15f, 0.075f), Blued, Material.GunMetal, pitch: -8);
        Sides(mag, "Magazine Rib", new Vector3(0.0152f, -0.07f, 0.09f), new Vector3(0.0012f, 0.12f, 0.012f), Steel, Material.GunMetal, pitch: -8);
        Box(mag, "Magazine Base", new Vector3(0, -0.148f, 0.1f), new Vector3(0.034f, 0.01f, 0.084f), Black, Material.GunMetal, pitch: -8);
        Box(root, "Hand Guard", new Vector3(0, 0.03f, 0.36f), new Vector3(0.05f, 0.06f, 0.26f), Walnut, Material.WoodPlanks);
        // Five vents a side, from z = 0.27 to 0.45, within the guard's 0.23 to 0.49. Their faces
        // lie at 0.0257, just outside the wood at 0.025.
        for (int i = 0; i < 5; i++)
            Sides(root, "Hand Guard Vent", new Vector3(0.0252f, 0.038f, 0.27f + i * 0.045f), new Vector3(0.001f, 0.02f, 0.022f), Shade(Walnut, 0.35f), Material.WoodPlanks);
        Box(root, "Gas Block", new Vector3(0, 0.05f, 0.505f), new Vector3(0.03f, 0.03f, 0.03f), Parkerized, Material.GunMetal);
        Tube(root, "Gas Tube", new Vector3(0, 0.066f, 0.44f), 0.012f, 0.12f, Parkerized, Material.GunMetal);
        Tube(root, "Barrel", new Vector3(0, 0.04f, 0.58f), 0.02f, 0.2f, Blued, Material.GunMetal);
        Tube(root, "Flash Hider Collar", new Vector3(0, 0.04f, 0.685f), 0.03f, 0.03f, Black, Material.GunMetal);
        // The prongs stand at the four corners around the barrel's axis at y = 0.04. With an
        // offset of 0.011 and a half width of 0.003, an opening 0.016 across stays free in the
        // middle. They run from the collar's front at 0.7 to 0.75.
        foreach (var (dx, dy) in new[] { (0.011f, 0.011f), (-0.011f, 0.011f), (0.011f, -0.011f), (-0.011f, -0.011f) })
            Box(root, "Flash Hider Prong", new Vector3(dx, 0.04f + dy, 0.725f), new Vector3(0.006f, 0.006f, 0.05f), Black, Material.GunMetal);
        // Stands on the barrel's top at 0.05 and ends at 0.1, the height of the rear posts (0.084
        // + 0.016) and of the Fal's SightLine. All of these have to stay equal for the sights to
        // line up.
        Box(root, "Front Sight", new Vector3(0, 0.075f, 0.6f), new Vector3(0.008f, 0.05f, 0.012f), Black, Material.GunMetal);
        Box(root, "Rear Sight", new Vector3(-0.006f, 0.084f, -0.09f), new Vector3(0.005f, 0.032f, 0.01f), Black, Material.GunMetal);
        Box(root, "Rear Sight", new Vector3(0.006f, 0.084f, -0.09f), new Vector3(0.005f, 0.032f, 0.01f), Black, Material.GunMetal);
        Sides(root, "Sight Ear", new Vector3(0.01f, 0.092f, 0.6f), new Vector3(0.003f, 0.018f, 0.012f), Black, Material.GunMetal);
        // Folded down to the left, out of the line of the sights.
        var handle = Child(root, "Carrying Handle");
        // The grip's top is at 0.077, below the sight line at 0.1. It spans z = 0.035 to 0.165 and
        // so covers both posts, whose inner ends reach into the receiver's side.
        Box(handle, "Handle Grip", new Vector3(-0.05f, 0.07f, 0.1f), new Vector3(0.014f, 0.014f, 0.13f), Polymer, Material.Polymer);
        Box(handle, "Handle Post", new Vector3(-0.036f, 0.07f, 0.04f), new Vector3(0.03f, 0.01f, 0.01f), Steel, Material.GunMetal);
        Box(handle, "Handle Post", new Vector3(-0.036f, 0.07f, 0.16f), new Vector3(0.03f, 0.01f, 0.01f), Steel, Material.GunMetal);
        // This is the Fal's Action, on the left (-x) side, away from the ejection port. It has no
        // offset of its own, so its parts are in the gun's coordinates and its rest position is
        // the origin.
        var charger = Child(root, "Charging Handle");
        Box(charger, "Charger", new Vector3(-0.03f, 0.045f, 0.16f), new Vector3(0.02f, 0.012f, 0.012f), Black, Material.GunMetal);
        Box(charger, "Charger Knob", new Vector3(-0.042f, 0.045f, 0.16f), new Vector3(0.006f, 0.018f, 0.018f), Steel, Material.GunMetal);
        // The muzzle is on the barrel's axis, 0.01 ahead of the prongs' tips at 0.75, so something
        // placed there starts clear of the flash hider.
        return new GunParts(root, charger, mag, new Vector3(0, 0.04f, 0.76f), new Vector3(-0.03f, -0.15f, -0.49f), new Vector3(0.03f, 0.12f, 0.76f));
    }
}
