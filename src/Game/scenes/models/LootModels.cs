/*
 * Builds three pickup figures out of coloured boxes, hung on a scene object the caller supplies.
 * Each public method stands alone and adds its boxes through Part, with positions measured from
 * the parent passed in. Where a box is itself passed as parent, as with the plate and each bundle,
 * the smaller boxes follow its tilt or turn. Nothing checks for earlier parts, so a second call on
 * one object adds a second set.
 */
using System.Numerics;
using Kelmora.Platform;
using static Kelmora.Game.Scenes.LevelKit;

namespace Kelmora.Game.Scenes;

/// <summary>What loose loot looks like: a white medkit case with a red cross, an armour plate, a stack of banknotes.</summary>
public static class LootModels
{
    private static readonly Colour White = new(0.92f, 0.92f, 0.9f);
    private static readonly Colour Red = new(0.82f, 0.1f, 0.1f);

    public static void Medkit(SceneObject o)
    {
        Part(o, "Case", Primitive.Box, Vector3.Zero, new Vector3(0.46f, 0.3f, 0.32f), White, Material.Polymer);
        Part(o, "Lid Seam", Primitive.Box, new Vector3(0, 0.06f, 0), new Vector3(0.47f, 0.015f, 0.33f), new Colour(0.7f, 0.7f, 0.68f), Material.Polymer);
        Part(o, "Handle", Primitive.Box, new Vector3(0, 0.17f, 0), new Vector3(0.16f, 0.03f, 0.04f), new Colour(0.3f, 0.3f, 0.3f), Material.Rubber);
        // A cross on the lid and one on each long side.
        foreach (var (at, wide, tall) in new (Vector3, Vector3, Vector3)[]
        {
            (new(0, 0.152f, 0), new(0.2f, 0.006f, 0.06f), new(0.06f, 0.006f, 0.2f)),
            (new(0, 0, 0.162f), new(0.18f, 0.055f, 0.006f), new(0.055f, 0.18f, 0.006f)),
            (new(0, 0, -0.162f), new(0.18f, 0.055f, 0.006f), new(0.055f, 0.18f, 0.006f)),
        })
        {
            // The two bars of a cross share a centre just outside the case. On the lid, the case
            // ends at 0.3 / 2 = 0.15 and the bars span 0.149 to 0.155, so they stay visible
            // without a gap.
            Part(o, "Cross", Primitive.Box, at, wide, Red, Material.Default);
            Part(o, "Cross", Primitive.Box, at, tall, Red, Material.Default);
        }
    }

    public static void ArmourPlate(SceneObject o)
    {
        var plate = new Colour(0.24f, 0.26f, 0.22f);
        // A plate with its top corners cut, leaning back a little, on a carrier with straps.
        var lean = VectorMath.Euler(-12, 0, 0);
        var body = Part(o, "Plate", Primitive.Box, new Vector3(0, -0.04f, 0), new Vector3(0.3f, 0.3f, 0.035f), plate, Material.PaintedMetal, lean);
        Part(body, "Plate Top", Primitive.Box, new Vector3(0, 0.18f, 0), new Vector3(0.18f, 0.08f, 0.035f), plate, Material.PaintedMetal);
        // Turned 45 degrees, the 0.09 square reaches about 0.064 from its centre, so its edge
        // slopes between the plate's side and the narrower top.
        Part(body, "Plate Corner", Primitive.Box, new Vector3(-0.1f, 0.15f, 0), new Vector3(0.09f, 0.09f, 0.035f), plate, Material.PaintedMetal, VectorMath.Euler(0, 0, 45));
        Part(body, "Plate Corner", Primitive.Box, new Vector3(0.1f, 0.15f, 0), new Vector3(0.09f, 0.09f, 0.035f), plate, Material.PaintedMetal, VectorMath.Euler(0, 0, 45));
        Part(body, "Carrier", Primitive.Box, new Vector3(0, -0.02f, -0.025f), new Vector3(0.33f, 0.34f, 0.02f), new Colour(0.36f, 0.34f, 0.24f), Material.UniformFabric);
        // The straps span 0.015 to 0.025 in depth, so they show in front of the plate's face at
        // 0.0175.
        foreach (float x in new[] { -0.1f, 0.1f })
            Part(body, "Strap", Primitive.Box, new Vector3(x, 0.04f, 0.02f), new Vector3(0.035f, 0.42f, 0.01f), new Colour(0.15f, 0.15f, 0.13f), Material.UniformFabric);
    }

    public static void Banknotes(SceneObject o)
    {
        // Bundles of notes in paper bands, stacked a little askew.
        var notes = new[] { new Colour(0.55f, 0.62f, 0.5f), new Colour(0.78f, 0.5f, 0.36f), new Colour(0.6f, 0.66f, 0.72f) };
        for (int i = 0; i < 5; i++)
        {
            // Sideways offset alternates between -0.015 and 0.015, depth cycles through three
            // values, and the turn runs -20, -9, 2, 13, 24 degrees.
            var bundle = Part(o, "Bundle", Primitive.Box, new Vector3((i % 2) * 0.03f - 0.015f, -0.07f + i * 0.038f, (i % 3) * 0.015f - 0.015f),
                new Vector3(0.24f, 0.035f, 0.11f), notes[i % notes.Length], Material.Default, VectorMath.Euler(0, i * 11 - 20, 0));
            // The band's 0.038 height equals the stacking step, filling the 0.003 gap between
            // bundles.
            Part(bundle, "Band", Primitive.Box, Vector3.Zero, new Vector3(0.045f, 0.038f, 0.114f), new Colour(0.9f, 0.88f, 0.8f), Material.Default);
        }
    }
}
