/*
 * Puts together an enemy's body as a tree of joints with simple shapes hung on them, and gives it
 * a gun from GunModels to hold. Build looks up the outfit for the kind, then works outwards from
 * the hips to legs, torso and head, and ends with the weapon's mount, the gun and both arms. The
 * joints are stored in a FigureRig on the body, so the figure can be posed later. A parent joint
 * has to exist before its children, and Drape needs hips, torso and head in place. Measurements
 * are written for scale 1 and multiplied by s when a part is placed.
 */
using System.Numerics;
using Kelmora.Platform;
using static Kelmora.Game.Scenes.LevelKit;

namespace Kelmora.Game.Scenes;

/// <summary>
/// The enemies' figures from shaped parts, jointed at hips, knees, waist, neck and the weapon's mount so a
/// drawing host can pose them. The soldier wears a helmet and a vest with pouches, the sniper a shaggy drape
/// and carries a scoped rifle, the boss is bigger, darker and plated.
/// </summary>
public static class FigureModels
{
    /// <summary>
    /// These colours are the same for all kinds of figure; what differs between kinds is kept in
    /// Look.
    /// </summary>
    private static readonly Colour Skin = new(0.78f, 0.6f, 0.48f);
    private static readonly Colour Boot = new(0.1f, 0.09f, 0.08f);
    private static readonly Colour Glove = new(0.12f, 0.12f, 0.1f);
    private static readonly Colour Sole = new(0.05f, 0.05f, 0.05f);
    private static readonly Colour Strap = new(0.16f, 0.15f, 0.12f);

    /// <summary>
    /// Drape and Plates decide which pieces are built, not just how they are coloured. No look sets
    /// both. The goggles and polymer knee pads need both to be false, while the cloth vest only
    /// needs Plates to be false.
    /// </summary>
    private sealed record Look(Colour Cloth, Colour Vest, Colour Helmet, bool Drape, bool Plates);

    /// <summary>
    /// The last arm takes the boss and any kind not named above it, so a new FigureKind gets the
    /// dark plated look until it has an arm of its own.
    /// </summary>
    private static Look LookOf(FigureKind kind) => kind switch
    {
        FigureKind.Soldier => new(new Colour(0.34f, 0.37f, 0.26f), new Colour(0.45f, 0.42f, 0.3f), new Colour(0.28f, 0.32f, 0.22f), false, false),
        FigureKind.Sniper => new(new Colour(0.36f, 0.36f, 0.26f), new Colour(0.3f, 0.34f, 0.2f), new Colour(0.3f, 0.34f, 0.2f), true, false),
        _ => new(new Colour(0.13f, 0.13f, 0.15f), new Colour(0.2f, 0.21f, 0.23f), new Colour(0.16f, 0.16f, 0.18f), false, true),
    };

    /// <summary>Where the weapon's mount sits in the torso, and where the gun sits on the mount.</summary>
    public static readonly Vector3 MountAt = new(0, 0.48f, 0);
    /// <summary>
    /// Build aims both hands from this offset as well, so changing it carries them along with the
    /// gun. At scale 1 the gun's origin stands 0.95 + 0.08 + 0.48 - 0.02 = 1.49 above the feet.
    /// </summary>
    private static readonly Vector3 GunOnMount = new(0.15f, -0.02f, 0.3f);

    /// <summary>
    /// Builds the figure under <paramref name="body"/> (its origin at the feet) and the weapon named
    /// <paramref name="weaponName"/> in its hands; returns the weapon object and where its muzzle is.
    /// </summary>
    public static (SceneObject weapon, Vector3 muzzle) Build(SceneObject body, FigureKind kind, float s, string weaponName, GunKind gun)
    {
        var look = LookOf(kind);
        // The rig is on the body before the joints exist and is filled in as Build goes on. The
        // joints' rest positions are stored already scaled, so code that works one out again from
        // MountAt has to multiply by the same s.
        var rig = body.Add(new FigureRig { Kind = kind, Scale = s });
        // Sets a scaled position and no scale on the joint itself, so s is not passed down the
        // tree and each level has to apply it once.
        SceneObject Joint(SceneObject parent, string name, Vector3 at)
        {
            var j = Child(parent, name);
            j.LocalPosition = at * s;
            return j;
        }
        // Place and size grow by the same factor, so parts that touch at scale 1 still touch at
        // any other. Drape and the arms call Part directly and do this multiplication themselves.
        SceneObject P(SceneObject parent, string name, Primitive shape, Vector3 at, Vector3 size, Colour c, Material m, Quaternion? r = null) =>
            Part(parent, name, shape, at * s, size * s, c, m, r);

        // Hips and legs.
        rig.Hips = Joint(body, "Hips", new Vector3(0, 0.95f, 0));
        P(rig.Hips, "Pelvis", Primitive.Box, Vector3.Zero, new Vector3(0.36f, 0.18f, 0.24f), look.Cloth, Material.UniformFabric);
        (SceneObject leg, SceneObject knee) Leg(string side, float x)
        {
            // The shin and boot hang on the knee, 0.44 below the leg joint. Turning the leg
            // therefore swings all of it, and turning the knee moves only what is below.
            var leg = Joint(rig.Hips, "Leg " + side, new Vector3(x, -0.04f, 0));
            P(leg, "Thigh", Primitive.Capsule, new Vector3(0, -0.22f, 0), new Vector3(0.155f, 0.52f, 0.17f), look.Cloth, Material.UniformFabric);
            // The sign of x puts the pocket on the outer side: the left leg stands at x = -0.1, so
            // its pocket goes to -0.07 in the leg's space.
            P(leg, "Thigh Pocket", Primitive.Box, new Vector3(x > 0 ? 0.07f : -0.07f, -0.24f, 0.01f), new Vector3(0.04f, 0.13f, 0.11f), Shade(look.Cloth, 0.88f), Material.UniformFabric);
            var knee = Joint(leg, "Knee " + side, new Vector3(0, -0.44f, 0));
            P(knee, "Shin", Primitive.Capsule, new Vector3(0, -0.19f, 0), new Vector3(0.13f, 0.44f, 0.145f), look.Cloth, Material.UniformFabric);
            P(knee, "Boot", Primitive.Box, new Vector3(0, -0.42f, 0.03f), new Vector3(0.14f, 0.12f, 0.25f), Boot, Material.Rubber);
            P(knee, "Boot Upper", Primitive.Cylinder, new Vector3(0, -0.34f, 0), new Vector3(0.145f, 0.12f, 0.155f), Shade(Boot, 1.3f), Material.Rubber);
            P(knee, "Boot Toe", Primitive.Sphere, new Vector3(0, -0.43f, 0.15f), new Vector3(0.14f, 0.1f, 0.1f), Boot, Material.Rubber);
            // The joint heights add up to the ground: 0.95 - 0.04 - 0.44 - 0.475 = -0.005 for the
            // sole's centre. Change one of them without balancing another and the feet float or
            // sink.
            P(knee, "Boot Sole", Primitive.Box, new Vector3(0, -0.475f, 0.05f), new Vector3(0.15f, 0.03f, 0.29f), Sole, Material.Rubber);
            // The two tests exclude each other, so a figure has one pad a knee at most: a polymer
            // one for the soldier, a metal one for the plated figure, none under the drape.
            if (!look.Plates && !look.Drape) P(knee, "Knee Pad", Primitive.Sphere, new Vector3(0, -0.01f, 0.07f), new Vector3(0.12f, 0.12f, 0.06f), Shade(look.Vest, 0.7f), Material.Polymer);
            if (look.Plates) P(knee, "Knee Pad", Primitive.Box, new Vector3(0, -0.03f, 0.08f), new Vector3(0.14f, 0.12f, 0.06f), look.Vest, Material.PaintedMetal);
            return (leg, knee);
        }
        (rig.LegLeft, rig.KneeLeft) = Leg("Left", -0.1f);
        (rig.LegRight, rig.KneeRight) = Leg("Right", 0.1f);

        // Torso with what is worn over it.
        rig.Torso = Joint(rig.Hips, "Torso", new Vector3(0, 0.08f, 0));
        P(rig.Torso, "Chest", Primitive.Box, new Vector3(0, 0.28f, 0), new Vector3(0.42f, 0.52f, 0.24f), look.Cloth, Material.UniformFabric);
        if (look.Plates)
        {
            P(rig.Torso, "Chest Plate", Primitive.Box, new Vector3(0, 0.3f, 0.03f), new Vector3(0.46f, 0.46f, 0.3f), look.Vest, Material.PaintedMetal);
            P(rig.Torso, "Collar", Primitive.Box, new Vector3(0, 0.54f, 0), new Vector3(0.3f, 0.08f, 0.26f), look.Vest, Material.PaintedMetal);
            // Both plates slope down towards the outside: a turn of -20 about z lowers the outer
            // end at x = 0.27, and +20 does the same at x = -0.27.
            foreach (float x in new[] { -0.27f, 0.27f })
                P(rig.Torso, "Shoulder Plate", Primitive.Box, new Vector3(x, 0.5f, 0), new Vector3(0.16f, 0.08f, 0.26f), look.Vest, Material.PaintedMetal, VectorMath.Euler(0, 0, x > 0 ? -20 : 20));
            P(rig.Torso, "Belt", Primitive.Box, new Vector3(0, 0.02f, 0), new Vector3(0.44f, 0.08f, 0.27f), Boot, Material.Rubber);
        }
        else
        {
            P(rig.Torso, "Vest", Primitive.Box, new Vector3(0, 0.3f, 0), new Vector3(0.45f, 0.38f, 0.29f), look.Vest, Material.UniformFabric);
            // Worn layers are sunk slightly into the one beneath and stand out from it, which
            // keeps two faces from sharing a plane and flickering. The vest's front is at 0.145,
            // this plate runs from 0.138 to 0.158, and the pouches reach 0.195.
            P(rig.Torso, "Front Plate", Primitive.Box, new Vector3(0, 0.34f, 0.148f), new Vector3(0.34f, 0.26f, 0.02f), Shade(look.Vest, 0.92f), Material.UniformFabric);
            P(rig.Torso, "Back Plate", Primitive.Box, new Vector3(0, 0.32f, -0.148f), new Vector3(0.34f, 0.3f, 0.02f), Shade(look.Vest, 0.92f), Material.UniformFabric);
            foreach (float x in new[] { -0.15f, 0.15f })
                P(rig.Torso, "Vest Strap", Primitive.Box, new Vector3(x, 0.52f, 0), new Vector3(0.07f, 0.05f, 0.3f), Shade(look.Vest, 0.8f), Material.UniformFabric);
            foreach (float x in new[] { -0.13f, 0f, 0.13f })
            {
                P(rig.Torso, "Pouch", Primitive.Box, new Vector3(x, 0.2f, 0.165f), new Vector3(0.1f, 0.13f, 0.06f), Shade(look.Vest, 0.85f), Material.UniformFabric);
                P(rig.Torso, "Pouch Flap", Primitive.Box, new Vector3(x, 0.27f, 0.17f), new Vector3(0.105f, 0.025f, 0.065f), Shade(look.Vest, 0.72f), Material.UniformFabric);
            }
            P(rig.Torso, "Radio", Primitive.Box, new Vector3(-0.2f, 0.36f, -0.1f), new Vector3(0.07f, 0.14f, 0.05f), Strap, Material.Polymer);
            P(rig.Torso, "Antenna", Primitive.Cylinder, new Vector3(-0.2f, 0.52f, -0.11f), new Vector3(0.012f, 0.2f, 0.012f), Sole, Material.Rubber);
            P(rig.Torso, "Belt", Primitive.Box, new Vector3(0, 0.02f, 0), new Vector3(0.43f, 0.06f, 0.26f), Strap, Material.UniformFabric);
            P(rig.Torso, "Buckle", Primitive.Box, new Vector3(0, 0.02f, 0.132f), new Vector3(0.05f, 0.04f, 0.01f), new Colour(0.35f, 0.34f, 0.3f), Material.PaintedMetal);
        }

        // Head: a helmet, a plated helmet with a visor, or the drape's hood.
        rig.Head = Joint(rig.Torso, "Head", new Vector3(0, 0.6f, 0));
        P(rig.Head, "Neck", Primitive.Box, new Vector3(0, 0.01f, 0), new Vector3(0.1f, 0.08f, 0.1f), Skin, Material.Skin);
        P(rig.Head, "Face", Primitive.Sphere, new Vector3(0, 0.14f, 0.01f), new Vector3(0.2f, 0.24f, 0.22f), Skin, Material.Skin);
        if (look.Drape)
        {
            P(rig.Head, "Hood", Primitive.Sphere, new Vector3(0, 0.19f, -0.02f), new Vector3(0.3f, 0.27f, 0.3f), look.Helmet, Material.UniformFabric);
        }
        else
        {
            P(rig.Head, "Helmet", Primitive.Sphere, new Vector3(0, 0.2f, -0.01f), new Vector3(0.27f, 0.2f, 0.29f), look.Helmet, Material.PaintedMetal);
            P(rig.Head, "Helmet Rim", Primitive.Cylinder, new Vector3(0, 0.145f, -0.01f), new Vector3(0.285f, 0.03f, 0.305f), LevelKit.Shade(look.Helmet, 0.8f), Material.PaintedMetal);
            P(rig.Head, "Chin Strap", Primitive.Box, new Vector3(0, 0.1f, 0.0f), new Vector3(0.215f, 0.12f, 0.02f), Strap, Material.UniformFabric);
            if (!look.Plates)
            {
                P(rig.Head, "Goggle Band", Primitive.Cylinder, new Vector3(0, 0.2f, -0.01f), new Vector3(0.275f, 0.025f, 0.295f), Strap, Material.UniformFabric);
                P(rig.Head, "Goggles", Primitive.Box, new Vector3(0, 0.235f, 0.12f), new Vector3(0.15f, 0.045f, 0.04f), new Colour(0.1f, 0.12f, 0.12f), Material.Glass);
            }
            if (look.Plates) P(rig.Head, "Visor", Primitive.Box, new Vector3(0, 0.12f, 0.11f), new Vector3(0.2f, 0.08f, 0.03f), new Colour(0.05f, 0.06f, 0.08f), Material.Glass);
        }
        // Runs once the head exists because tufts are hung on it as well as on the torso and hips.
        if (look.Drape) Drape(rig, s, look);

        // The weapon on its mount, held by both arms.
        rig.Mount = Joint(rig.Torso, "Weapon Mount", MountAt);
        // Gun and arms are all children of the mount, so turning the mount keeps the hands on the
        // gun. Moving the weapon object alone leaves the arms behind.
        var weapon = rig.Weapon = Child(rig.Mount, weaponName);
        weapon.LocalPosition = GunOnMount * s;
        // s is not handed on, so the gun keeps its size in metres on a figure of any scale. The
        // scope shows only if the gun is the Mosin.
        var parts = GunModels.Build(weapon, gun, scope: kind == FigureKind.Sniper);
        var shoulderR = new Vector3(0.25f, 0.02f, 0f);
        var shoulderL = new Vector3(-0.25f, 0.02f, 0f);
        // These points are in mount space and still unscaled, since Arm multiplies by s. The right
        // hand comes to (0.15, -0.06, 0.27), a little below and behind the gun's origin.
        var grip = GunOnMount + new Vector3(0, -0.04f, -0.03f);
        var fore = GunOnMount + new Vector3(0, -0.01f, gun == GunKind.Fal ? 0.34f : 0.36f);
        Arm(rig.Mount, "Right", s, shoulderR, grip, new Vector3(0.1f, -0.16f, -0.04f), look);
        Arm(rig.Mount, "Left", s, shoulderL, fore, new Vector3(-0.04f, -0.14f, -0.02f), look);
        // The muzzle is in the weapon's own space, so it has to go through the weapon's transform
        // to give a place in the world.
        return (weapon, parts.Muzzle);
    }

    /// <summary>An arm of two boxes, shoulder to elbow to hand, bent by <paramref name="elbowOut"/> from the straight line, in mount space.</summary>
    private static void Arm(SceneObject mount, string side, float s, Vector3 shoulder, Vector3 hand, Vector3 elbowOut, Look look)
    {
        // For the right arm the midpoint is (0.2, -0.02, 0.135), and adding (0.1, -0.16, -0.04)
        // puts the elbow at (0.3, -0.18, 0.095), out to the side and below the line.
        var elbow = (shoulder + hand) / 2f + elbowOut;
        Limb(mount, "Upper Arm " + side, s, shoulder, elbow, 0.12f, look.Cloth, Material.UniformFabric);
        Limb(mount, "Forearm " + side, s, elbow, hand, 0.1f, look.Cloth, Material.UniformFabric);
        Part(mount, "Hand " + side, Primitive.Sphere, hand * s, new Vector3(0.085f, 0.09f, 0.11f) * s, Glove, Material.Rubber);
        Part(mount, "Cuff " + side, Primitive.Cylinder, Vector3.Lerp(elbow, hand, 0.85f) * s, new Vector3(0.11f, 0.04f, 0.11f) * s, Shade(look.Cloth, 0.8f), Material.UniformFabric, VectorMath.LookRotation(hand - elbow) * VectorMath.Euler(90, 0, 0));
        // The plate covers the first 70% of the upper arm and is thicker than the sleeve, 0.15
        // against 0.12, so it encloses it and leaves the elbow free.
        if (look.Plates) Limb(mount, "Arm Plate " + side, s, shoulder, Vector3.Lerp(shoulder, elbow, 0.7f), 0.15f, look.Vest, Material.PaintedMetal);
    }

    private static void Limb(SceneObject parent, string name, float s, Vector3 from, Vector3 to, float thickness, Colour c, Material m)
    {
        // The two ends must be apart, as their difference is the direction to aim along. The
        // capsule is made longer by 0.6 of its thickness, 0.3 past each end, so limbs overlap at
        // the elbow: a distance of 0.227 at thickness 0.12 gives 0.299.
        var d = to - from;
        // A capsule stands on y: turned to lie along z before it is aimed.
        Part(parent, name, Primitive.Capsule, (from + to) / 2f * s, new Vector3(thickness, d.Length() + thickness * 0.6f, thickness) * s, c, m, VectorMath.LookRotation(d) * VectorMath.Euler(90, 0, 0));
    }

    /// <summary>The sniper's ghillie-like drape: tufts and hanging strips of greens and browns over the head, shoulders and back.</summary>
    private static void Drape(FigureRig rig, float s, Look look)
    {
        var shades = new[] { new Colour(0.3f, 0.35f, 0.18f), new Colour(0.4f, 0.38f, 0.22f), new Colour(0.24f, 0.28f, 0.15f), new Colour(0.42f, 0.34f, 0.2f) };
        int k = 0;
        // One counter runs through all the tufts and strips, so the four shades repeat in placing
        // order. Six torso tufts use 0 to 5, and the first head tuft gets 6 % 4 = 2; a tuft added
        // early shifts the colours of all after it.
        Colour Next() => shades[k++ % shades.Length];
        // Tufts: flattened blobs scattered over the shoulders, back and hood.
        foreach (var (at, size) in new (Vector3, Vector3)[]
        {
            (new(-0.18f, 0.5f, -0.02f), new(0.2f, 0.12f, 0.26f)), (new(0.18f, 0.52f, -0.04f), new(0.22f, 0.11f, 0.24f)),
            (new(0, 0.42f, -0.14f), new(0.4f, 0.22f, 0.08f)), (new(-0.1f, 0.2f, -0.15f), new(0.26f, 0.24f, 0.08f)),
            (new(0.12f, 0.26f, -0.15f), new(0.22f, 0.2f, 0.08f)), (new(0, 0.0f, -0.14f), new(0.38f, 0.16f, 0.08f)),
        })
            Part(rig.Torso, "Drape", Primitive.Sphere, at * s, size * s, Next(), Material.UniformFabric);
        foreach (var (at, size) in new (Vector3, Vector3)[]
        {
            (new(0.09f, 0.3f, -0.04f), new(0.14f, 0.1f, 0.16f)), (new(-0.1f, 0.28f, 0f), new(0.13f, 0.1f, 0.15f)), (new(0, 0.33f, -0.08f), new(0.16f, 0.08f, 0.14f)),
        })
            Part(rig.Head, "Drape", Primitive.Sphere, at * s, size * s, Next(), Material.UniformFabric);
        // Strips hanging from the shoulders and the hips, each at its own slant.
        for (int i = 0; i < 10; i++)
        {
            float x = -0.22f + i * 0.049f;
            // A fixed scatter in place of random numbers, so the drape looks the same on each
            // build. The remainder runs 0, 4, 8, 1, 5 and so on without repeating in ten steps,
            // giving slants of -12.5, -2.5, 7.5, -10, 0 degrees, within 12.5 either way.
            float swing = (i * 37 % 11 - 5) * 2.5f;
            // Even strips follow the torso and odd ones the hips, so the drape parts at the waist
            // when the figure bends. Across both, x runs from -0.22 to 0.221.
            var parent = i % 2 == 0 ? rig.Torso : rig.Hips;
            var at = i % 2 == 0 ? new Vector3(x, 0.25f, -0.15f) : new Vector3(x, -0.15f, -0.12f);
            Part(parent, "Drape Strip", Primitive.Box, at * s, new Vector3(0.05f, 0.34f, 0.015f) * s, Next(), Material.UniformFabric, VectorMath.Euler(-8, 0, swing));
        }
        // Two strips cover the front of the hips. The roll of x * 40 gives -4 and 4 degrees, so
        // they spread apart towards the bottom.
        foreach (float x in new[] { -0.1f, 0.1f })
            Part(rig.Hips, "Drape Strip", Primitive.Box, new Vector3(x, -0.2f, 0.13f) * s, new Vector3(0.12f, 0.28f, 0.015f) * s, Next(), Material.UniformFabric, VectorMath.Euler(6, 0, x * 40));
    }
}
