/*
 * Checks the baked light volume, its cache on disk and the eye's adaptation to it. A scene is an
 * array of box matrices; LightBake turns it and a sun direction into a volume that answers how
 * much sky and sun reach a point, and the tests compare those answers with bounds read off the
 * geometry. The cache tests go through LoadOrBake, whose out value tells whether the light came
 * from a file. EyeAdaptation takes its target exposure from the volume and moves towards it step
 * by step.
 */
using System.Numerics;
using Kelmora.Desktop.Render.Baked;

namespace Kelmora.Desktop.Tests.Render;

public class LightBakeTests
{
    // The sun high in the south-west, as the raid's: light travels down and to the north-east.
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.5f, -0.62f, 0.45f));

    /// <summary>
    /// A unit cube scaled first and then moved. The other way round the scale would act on the
    /// centre too.
    /// </summary>
    private static Matrix4x4 Box(Vector3 centre, Vector3 size) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre);

    private static readonly Matrix4x4 Ground = Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    // A yard with a roof on four posts in one corner and a closed room with a door in another.
    private static readonly Matrix4x4[] Yard =
    {
        Ground,
        Box(new Vector3(-8, 3.15f, -8), new Vector3(7, 0.3f, 7)),
        Box(new Vector3(-11, 1.5f, -11), new Vector3(0.3f, 3, 0.3f)), Box(new Vector3(-5, 1.5f, -11), new Vector3(0.3f, 3, 0.3f)),
        Box(new Vector3(-11, 1.5f, -5), new Vector3(0.3f, 3, 0.3f)), Box(new Vector3(-5, 1.5f, -5), new Vector3(0.3f, 3, 0.3f)),
        // The room: 6 × 6 inside, walls 3 m, a roof, a 1.2 m door in its south wall.
        Box(new Vector3(8, 1.5f, 5), new Vector3(6.4f, 3, 0.2f)), Box(new Vector3(5, 1.5f, 8), new Vector3(0.2f, 3, 6.4f)),
        Box(new Vector3(11, 1.5f, 8), new Vector3(0.2f, 3, 6.4f)), Box(new Vector3(6.1f, 1.5f, 11), new Vector3(2.6f, 3, 0.2f)),
        Box(new Vector3(9.9f, 1.5f, 11), new Vector3(2.6f, 3, 0.2f)), Box(new Vector3(8, 3.1f, 8), new Vector3(6.4f, 0.2f, 6.4f)),
    };

    /// <summary>
    /// Baked once and shared by the tests that read the yard. Static fields are initialised in the
    /// order they are written, so this must stay below Sun, Ground and Yard.
    /// </summary>
    private static readonly LightVolume YardLight = LightBake.Bake(Yard, Sun, LightBake.Settings.Default);

    /// <summary>
    /// Each row gives a point and the share of sky allowed there; 1.01 leaves room for rounding.
    /// The wall's outer face is at x = 4.9, so the last point stands 35 cm from it and loses much
    /// of one side of its sky.
    /// </summary>
    [Theory]
    [InlineData("in the open", 12f, 0.3f, -12f, 0.9f, 1.01f)]
    [InlineData("under the roof", -8f, 0.3f, -8f, 0f, 0.55f)]
    [InlineData("in the closed room", 8f, 1f, 7f, 0f, 0.25f)]
    [InlineData("at the foot of the room's west wall, outside", 4.55f, 0.3f, 8f, 0.3f, 0.85f)]
    public void A_point_sees_as_much_sky_as_is_open_above_it(string where, float x, float y, float z, float least, float most)
    {
        float sky = YardLight.Sky(new Vector3(x, y, z));
        Assert.True(sky >= least && sky <= most, $"{where}: sky {sky:F2}, not within {least}..{most}");
    }

    [Fact]
    public void A_point_under_a_roof_is_darker_than_one_in_the_open()
    {
        var open = new Vector3(12, 0.3f, -12);
        // Traced back towards the sun, a ray from here reaches the roof's underside (y = 3) near x
        // = −5.8, z = −10, still within the roof, which spans −11.5 to −4.5 both ways.
        var covered = new Vector3(-8, 0.3f, -8);
        Assert.True(YardLight.Sun(open) > 0.9f, $"open sun {YardLight.Sun(open):F2}");
        Assert.True(YardLight.Sun(covered) < 0.1f, $"covered sun {YardLight.Sun(covered):F2}");
        Assert.True(YardLight.Sky(covered) < YardLight.Sky(open) - 0.3f);
    }

    [Fact]
    public void A_moved_solid_takes_its_shadow_with_it_when_baked_again()
    {
        // A tall block; the point just north-east of it lies in its shadow.
        var here = new[] { Ground, Box(new Vector3(0, 2, 0), new Vector3(2, 4, 2)) };
        var there = new[] { Ground, Box(new Vector3(-10, 2, 10), new Vector3(2, 4, 2)) };
        // The ray from here back to the sun enters the block at a height of about 1.4 m, well
        // under its 4 m top. The second point has the same offset from the moved block.
        var behindHere = new Vector3(-1.8f, 0.3f, 1.8f);
        var behindThere = behindHere + new Vector3(-10, 0, 10);
        // A fresh folder, so no file from an earlier run can answer for the first bake.
        var cache = Directory.CreateTempSubdirectory("kelmora-light").FullName;
        try
        {
            var before = LightBake.LoadOrBake(here, Sun, LightBake.Settings.Default, cache, null, out _);
            // Same folder and same settings; the block's place alone differs, and it has to be
            // enough to miss the cache.
            var after = LightBake.LoadOrBake(there, Sun, LightBake.Settings.Default, cache, null, out bool cached);
            Assert.False(cached, "the moved block's light was taken from the cache of the old place");
            Assert.True(before.Sun(behindHere) < 0.2f && after.Sun(behindHere) > 0.8f, $"here: {before.Sun(behindHere):F2} then {after.Sun(behindHere):F2}");
            Assert.True(before.Sun(behindThere) > 0.8f && after.Sun(behindThere) < 0.2f, $"there: {before.Sun(behindThere):F2} then {after.Sun(behindThere):F2}");
            Assert.NotEqual(LightBake.Key(here, Sun, LightBake.Settings.Default), LightBake.Key(there, Sun, LightBake.Settings.Default));
        }
        finally { Directory.Delete(cache, true); }
    }

    [Theory]
    [InlineData("one byte changed")]
    [InlineData("cut short")]
    [InlineData("empty")]
    public void A_damaged_light_cache_is_baked_again_and_replaced(string damage)
    {
        var solids = new[] { Ground, Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2)) };
        var cache = Directory.CreateTempSubdirectory("kelmora-light").FullName;
        try
        {
            var fresh = LightBake.LoadOrBake(solids, Sun, LightBake.Settings.Default, cache, null, out bool first);
            Assert.False(first);
            var file = Assert.Single(Directory.GetFiles(cache, "light-*.bin"));
            var bytes = File.ReadAllBytes(file);
            // The flipped bit leaves the length as it was, so looking at the file's size would not
            // catch it; the other two cases change the size.
            File.WriteAllBytes(file, damage switch
            {
                "one byte changed" => bytes.Select((b, i) => i == bytes.Length / 2 ? (byte)(b ^ 0x40) : b).ToArray(),
                "cut short" => bytes[..(bytes.Length / 3)],
                _ => Array.Empty<byte>(),
            });
            var said = new List<string>();
            var again = LightBake.LoadOrBake(solids, Sun, LightBake.Settings.Default, cache, said.Add, out bool trusted);
            Assert.False(trusted, "a damaged cache was taken");
            Assert.Contains(said, l => l.Contains("baked again") && l.Contains(file));
            // Baking gives the same data for the same input, so the replacement must equal the
            // first result exactly.
            Assert.Equal(fresh.Data, again.Data);
            // A third call answered from the cache proves that the second wrote a good file.
            LightBake.LoadOrBake(solids, Sun, LightBake.Settings.Default, cache, null, out bool mended);
            Assert.True(mended, "the cache was not written anew");
        }
        finally { Directory.Delete(cache, true); }
    }

    [Fact]
    public void A_sunlit_face_in_view_lights_a_shaded_point_more_than_a_shaded_face_does()
    {
        // A wall 4 m high running north-south: its west face takes the afternoon sun, its east face lies in shade.
        // A point a metre off each face sees the same wall over the same half of the sky.
        var wall = new[] { Ground, Box(new Vector3(0, 2, 0), new Vector3(0.4f, 4, 12)) };
        // This light travels east and down, so it falls on the west face.
        var light = LightBake.Bake(wall, Vector3.Normalize(new Vector3(1, -0.8f, 0)), LightBake.Settings.Default);
        // The wall is 0.4 m thick, so 1.2 m from its middle is 1 m from its face.
        var sunSide = new Vector3(-1.2f, 0.6f, 0);
        var shadeSide = new Vector3(1.2f, 0.6f, 0);
        Assert.True(light.Sun(shadeSide) < 0.1f, $"the east side is not in shade: {light.Sun(shadeSide):F2}");
        // Wall and point stay the same, so the open sky does too; what Sky gains can only come
        // from light thrown back by the lit face.
        var flipped = LightBake.Bake(wall, Vector3.Normalize(new Vector3(-1, -0.8f, 0)), LightBake.Settings.Default);
        // The east point by the sunlit face (with the sun flipped) sees more than the same point by the shaded one.
        Assert.True(flipped.Sky(shadeSide) > light.Sky(shadeSide) + 0.05f,
            $"beside the sunlit face {flipped.Sky(shadeSide):F2}, beside the shaded face {light.Sky(shadeSide):F2}");
        // Light from a sunlit wall must not lift the value above full sky, and beside the shaded
        // face it stays below that of open ground.
        Assert.True(light.Sky(sunSide) <= 1f && light.Sky(shadeSide) < YardLight.Sky(new Vector3(12, 0.3f, -12)));
    }

    /// <summary>
    /// An open point must give exactly 1, no widening at all; in the room EyeAdaptation.Room is the
    /// upper limit.
    /// </summary>
    [Theory]
    [InlineData("in the open", 12f, 1.7f, -12f, 1f, 1f)]
    [InlineData("deep in the closed room", 8f, 1.7f, 8f, 1.5f, EyeAdaptation.Room)]
    public void The_eye_opens_in_a_room_and_not_in_the_open(string where, float x, float y, float z, float least, float most)
    {
        float e = EyeAdaptation.Target(YardLight, new Vector3(x, y, z));
        Assert.True(e >= least && e <= most, $"{where}: exposure {e:F2}, not within {least}..{most}");
        // With no light volume the eye stays at normal exposure.
        Assert.Equal(1f, EyeAdaptation.Target(null, new Vector3(x, y, z)));
    }

    [Fact]
    public void The_eye_adapts_over_time_without_overshooting_and_starts_a_scene_settled()
    {
        var eye = new EyeAdaptation();
        // With at set, the exposure goes straight to the target even though no time passes.
        eye.Step(1.8f, 0f, at: true);
        Assert.Equal(1.8f, eye.Exposure);
        var seen = new List<float>();
        // One second at 60 frames. Each value may not exceed the one before or drop under the
        // target; by the 21st frame, 0.35 s in, the eye is still on its way, and by the last it
        // has nearly arrived.
        for (int i = 0; i < 60; i++) { eye.Step(1f, 1f / 60f); seen.Add(eye.Exposure); }
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second <= p.First && p.Second >= 1f), "not a steady fall to the target");
        Assert.InRange(seen[20], 1.05f, 1.6f);
        Assert.InRange(seen[^1], 1f, 1.05f);
        // A long stall (a loading hitch) is taken as a short step, not a jump.
        eye.Step(1.8f, 30f);
        // Taken at full length, 30 s would bring the eye practically to 1.8.
        Assert.True(eye.Exposure < 1.8f);
    }
}
