/*
 * Checks the generated material pictures and relief maps, their cache on disk and the choice of
 * render quality. Pixel and Height are sampled directly to see that a pattern joins up at its
 * edges, while Make and MakeRelief give the byte arrays, four bytes a texel with the full-size
 * picture first and the smaller mip levels after it. All makes or loads one picture per material,
 * indexed by the enum's value, and reports trouble through a callback. The last tests cover how
 * quality names are parsed, on their own and as a command-line option.
 */
using Kelmora.Desktop.Render;
using Kelmora.Desktop.Render.Gpu;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Render;

public class MaterialTexturesTests
{
    /// <summary>
    /// Default is left out because it has no picture; All leaves its slot null.
    /// </summary>
    public static TheoryData<Material> Textured()
    {
        var d = new TheoryData<Material>();
        foreach (var m in Enum.GetValues<Material>()) if (m != Material.Default) d.Add(m);
        return d;
    }

    [Theory]
    [MemberData(nameof(Textured))]
    public void Every_material_tiles_without_a_seam_and_fades_to_its_average_far_away(Material m)
    {
        // A picture tiles when it runs on across each edge into its other side as it runs on inside.
        var rnd = new Random(3);
        const float d = 1e-4f;
        int edge = 0, inside = 0;
        static float Diff((float r, float g, float b, float a) p, (float r, float g, float b, float a) q) =>
            Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) + Math.Abs(p.a - q.a);
        for (int i = 0; i < 400; i++)
        {
            // x keeps 0.05 away from both edges, so the inside pairs do not straddle a seam.
            float t = (float)rnd.NextDouble(), x = 0.05f + 0.9f * (float)rnd.NextDouble();
            // With wrapping, d and 1 − d are 2d apart across the seam, the same distance as x − d
            // and x + d inside, so the two counts compare like with like.
            if (Diff(MaterialTextures.Pixel(m, d, t, 11), MaterialTextures.Pixel(m, 1 - d, t, 11)) > 0.05f) edge++;
            if (Diff(MaterialTextures.Pixel(m, t, d, 11), MaterialTextures.Pixel(m, t, 1 - d, 11)) > 0.05f) edge++;
            if (Diff(MaterialTextures.Pixel(m, x - d, t, 11), MaterialTextures.Pixel(m, x + d, t, 11)) > 0.05f) inside++;
        }
        // A pattern has sharp steps of its own, so jumps as such are no failure. Edges get 800
        // samples against 400 inside, hence the factor 2; 8 more are allowed for chance. With 10
        // jumps inside, up to 28 at the edges pass.
        Assert.True(edge <= 2 * inside + 8, $"{m}: {edge} of 800 points jump across an edge ({inside} of 400 inside)");

        const int size = 64;
        var px = MaterialTextures.Make(m, size);
        Assert.Equal(MaterialTextures.ChainBytes(size), px.Length);
        // The smallest mip level is the picture's average, so far surfaces keep their tone.
        var avg = MaterialTextures.Average(px);
        // Averages one channel over the full-size level alone, which is the first size × size
        // texels.
        double Mean(int c) { double s = 0; for (int i = 0; i < size * size; i++) s += px[i * 4 + c]; return s / (size * size); }
        // Three steps of 255 leave room for rounding from level to level.
        Assert.InRange(avg.r, Mean(0) - 3, Mean(0) + 3);
        Assert.InRange(avg.g, Mean(1) - 3, Mean(1) + 3);
        Assert.InRange(avg.b, Mean(2) - 3, Mean(2) + 3);
    }

    [Theory]
    [InlineData(Material.Brick)]
    [InlineData(Material.CorrugatedMetal)]
    [InlineData(Material.WoodPlanks)]
    public void Relief_runs_on_across_the_edges_and_its_normals_face_out(Material m)
    {
        Assert.True(MaterialTextures.HasRelief(m));
        const float d = 1e-4f;
        for (int i = 0; i < 200; i++)
        {
            float t = i / 200f;
            Assert.InRange(MaterialTextures.Height(m, d, t, 11) - MaterialTextures.Height(m, 1 - d, t, 11), -1e-3f, 1e-3f);
            Assert.InRange(MaterialTextures.Height(m, t, d, 11) - MaterialTextures.Height(m, t, 1 - d, 11), -1e-3f, 1e-3f);
        }
        const int size = 128;
        var map = MaterialTextures.MakeRelief(m, size);
        Assert.Equal(MaterialTextures.ChainBytes(size), map.Length);
        int bent = 0;
        for (int p = 0; p < size * size; p++)
        {
            // Blue holds the outward part of the normal, with 128 standing for zero. Above 160
            // means at least about a quarter outwards (160 / 255 × 2 − 1 ≈ 0.25).
            Assert.True(map[p * 4 + 2] > 160, $"{m}: a normal at texel {p} faces into the surface");
            // Red and green at 128 mean no tilt; more than 8 away counts as bent.
            if (Math.Abs(map[p * 4] - 128) > 8 || Math.Abs(map[p * 4 + 1] - 128) > 8) bent++;
        }
        Assert.True(bent > size, $"{m}: only {bent} texels bend the light");
    }

    [Fact]
    public void A_rise_along_u_tilts_the_normal_back_along_u_and_flat_materials_stay_flat()
    {
        // The ribs rise from u = 0: a groove read the wrong way round would light as a ridge.
        var ribs = MaterialTextures.MakeRelief(Material.CorrugatedMetal, 64);
        // Where the height grows with u the normal leans towards smaller u, so red falls below
        // 128. Nothing changes along v there, so green stays near the middle.
        Assert.True(ribs[0] < 100, $"red {ribs[0]} at the foot of a rib");
        Assert.InRange(ribs[1], 120, 136);
        var flat = MaterialTextures.MakeRelief(Material.Plaster, 16);
        // 128, 128, 255 is a normal pointing straight out; the fourth byte is not compared.
        Assert.All(Enumerable.Range(0, 16 * 16), p => Assert.Equal(new byte[] { 128, 128, 255 }, flat[(p * 4)..(p * 4 + 3)]));
    }

    /// <summary>
    /// 2 is a power of two but too small, 100 is large enough but no power of two, and 0 is
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(100)]
    public void A_size_that_is_no_power_of_two_of_at_least_4_is_refused(int size) =>
        Assert.Throws<ArgumentException>(() => MaterialTextures.Make(Material.Brick, size));

    [Fact]
    public void Pictures_are_cached_by_version_and_size_and_a_damaged_file_is_made_again()
    {
        var dir = Directory.CreateTempSubdirectory("kelmora-texcache").FullName;
        try
        {
            var first = MaterialTextures.All(16, dir);
            Assert.Null(first[(int)Material.Default]);
            // Version and size are part of the folder's name, so pictures of another version or
            // size are not picked up.
            var folder = Path.Combine(dir, $"textures-v{MaterialTextures.Version}-16");
            // One file for each material but Default, and none left under a temporary name.
            Assert.Equal(MaterialTextures.Count - 1, Directory.GetFiles(folder, "*.rgba").Length);
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

            // A cached file of the right length is used as it is; a short one is made again.
            var marked = new byte[MaterialTextures.ChainBytes(16)];
            // A picture of nothing but sevens would not be generated, so getting it back shows
            // that the file was read.
            Array.Fill(marked, (byte)7);
            File.WriteAllBytes(Path.Combine(folder, "Brick.rgba"), marked);
            File.WriteAllBytes(Path.Combine(folder, "Grass.rgba"), new byte[10]);
            var second = MaterialTextures.All(16, dir);
            Assert.Equal(marked, second[(int)Material.Brick]);
            Assert.Equal(first[(int)Material.Grass], second[(int)Material.Grass]);
            // The short file must also be replaced on disk, not just made up for in memory.
            Assert.Equal(MaterialTextures.ChainBytes(16), new FileInfo(Path.Combine(folder, "Grass.rgba")).Length);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_unwritable_cache_still_gives_every_picture_and_says_why_once()
    {
        var dir = Directory.CreateTempSubdirectory("kelmora-texcache").FullName;
        try
        {
            // A plain file stands where the cache folder should be, so no folder can be created
            // below it and saving fails.
            var blocked = Path.Combine(dir, "a-file");
            File.WriteAllText(blocked, "");
            // A concurrent bag, so messages may arrive from more than one thread.
            var said = new System.Collections.Concurrent.ConcurrentBag<string>();
            var pictures = MaterialTextures.All(8, blocked, said.Add);
            Assert.All(Enum.GetValues<Material>().Where(m => m != Material.Default), m => Assert.NotNull(pictures[(int)m]));
            // Each picture fails to be saved, yet a single message is expected.
            Assert.Contains("texture cache", Assert.Single(said));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Case and surrounding spaces do not matter; an unknown or empty name gives null, not a
    /// default level.
    /// </summary>
    [Theory]
    [InlineData("low", QualityLevel.Low)]
    [InlineData("Medium", QualityLevel.Medium)]
    [InlineData(" high ", QualityLevel.High)]
    [InlineData("ultra", null)]
    [InlineData("", null)]
    public void Quality_names_are_low_medium_and_high(string text, QualityLevel? expected) =>
        Assert.Equal(expected, RenderQuality.Parse(text));

    [Fact]
    public void The_quality_option_takes_a_level_and_names_a_bad_one()
    {
        Assert.Equal(QualityLevel.Low, Options.Parse(new[] { "--quality", "low" }).Quality);
        Assert.Null(Options.Parse(Array.Empty<string>()).Quality);
        // The message must name both the option and the rejected value, so the user can see what
        // to correct.
        var ex = Assert.Throws<OptionsException>(() => Options.Parse(new[] { "--quality", "max" }));
        Assert.Contains("--quality", ex.Message);
        Assert.Contains("\"max\"", ex.Message);
        Assert.False(RenderQuality.Low.Shadows);
        Assert.True(RenderQuality.High.Shadows);
    }
}
