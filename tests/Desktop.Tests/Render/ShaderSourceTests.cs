/*
 * Generates the lit, sun depth and sky shader sources in many setting combinations and hands each
 * stage to glslangValidator, with no window or GPU involved. LitPrograms derives its rows from the
 * quality presets, while the other theories list theirs by hand. Compile asserts success on top of
 * Run, which only reports the result, so the broken-source test can expect a failure and show that
 * the compiler does reject bad code.
 */
using Kelmora.Desktop.Render;
using Kelmora.Desktop.Render.Shaders;

namespace Kelmora.Desktop.Tests.Render;

/// <summary>
/// Every program the presets build, compiled by the reference GLSL compiler: a mistake in a variant a preset uses
/// only on some machines (a define's branch, the per-object form the bench draws with) fails here, not in a raid.
/// </summary>
public class ShaderSourceTests
{
    /// <summary>
    /// Null where the tool is missing; GlslTheory skips the tests then, so Run can use it without a
    /// check.
    /// </summary>
    private static readonly string? Compiler = RenderTests.OnPath("glslangValidator");

    /// <summary>
    /// Builds the rows in the parameter order of the test that takes them.
    /// </summary>
    public static TheoryData<string, bool, int, int, bool, int, bool> LitPrograms()
    {
        var data = new TheoryData<string, bool, int, int, bool, int, bool>();
        foreach (var level in Enum.GetValues<QualityLevel>())
        {
            // Each option is tried at a base value and at the preset's, and Distinct drops the
            // repeat when they are equal. Shadow taps of 4 or more give 0 and 4, fewer give 0 and
            // 1. That makes 4 to 32 rows per preset; grade is not varied.
            var q = RenderQuality.Of(level);
            foreach (bool instanced in new[] { true, false })
            foreach (int taps in new[] { 0, q.ShadowTaps >= 4 ? 4 : 1 }.Distinct())
            foreach (int probes in new[] { 1, q.Anisotropy }.Distinct())
            foreach (bool relief in new[] { false, q.Relief }.Distinct())
            foreach (int flashes in new[] { 0, q.Flashes }.Distinct())
                data.Add(level.ToString().ToLowerInvariant(), instanced, taps, probes, relief, flashes, q.Grade != null);
        }
        return data;
    }

    [GlslTheory]
    [MemberData(nameof(LitPrograms))]
    public void Each_lit_program_a_preset_builds_compiles(string preset, bool instanced, int taps, int probes, bool relief, int flashes, bool grade)
    {
        // The preset name only labels a failure; the other values decide the source.
        var (vertex, fragment) = LitShader.Sources(instanced, taps, probes, relief, flashes, grade);
        Compile($"lit-{preset}", vertex, "vert");
        Compile($"lit-{preset}", fragment, "frag");
    }

    [GlslTheory]
    [InlineData(4, true, true, true)]    // four taps of the live map (the bench's high,taps=4)
    [InlineData(1, false, true, true)]   // the level's light not baked: nothing read from the volume
    [InlineData(0, false, false, true)]
    [InlineData(1, true, true, false)]   // no worn band
    public void The_programs_one_setting_away_from_a_preset_compile(int taps, bool baked, bool grade, bool worn)
    {
        // Instancing, 2 probes, relief and 4 flashes stay fixed. Baked and worn are passed here,
        // whereas the preset rows leave them at their defaults.
        var (vertex, fragment) = LitShader.Sources(true, taps, 2, true, 4, grade, baked, worn);
        Compile($"lit-taps{taps}-baked{baked}-worn{worn}", vertex, "vert");
        Compile($"lit-taps{taps}-baked{baked}-worn{worn}", fragment, "frag");
    }

    [GlslTheory]
    [InlineData("depth", true)]
    [InlineData("depth", false)]
    [InlineData("sky", true)]
    [InlineData("sky-graded", true)]
    public void The_sun_pass_and_the_sky_compile(string name, bool instanced)
    {
        // Names other than depth and sky get the filmic grade, so a new row needs a branch here.
        var (vertex, fragment) = name == "depth" ? (SceneShaders.DepthVertex, SceneShaders.DepthFragment) : SkyDome.Sources(name == "sky" ? null : ColourGrade.Filmic);
        // Only the vertex stage is rewritten for per-object drawing; both forms share the fragment
        // stage.
        Compile(name, instanced ? vertex : SceneShaders.PerObject(vertex), "vert");
        Compile(name, fragment, "frag");
    }

    [GlslTheory]
    [InlineData("vec3 n = normalize(fragNormal);", "vec3 n = normalise(fragNormal);")]   // no such function
    [InlineData("flat in vec4 fragColour;", "")]                                          // an input left out
    public void A_broken_source_fails_to_compile(string from, string to)
    {
        var fragment = SceneShaders.With(SceneShaders.LitFragment, ("SHADOW_TAPS", 0), ("PROBES", 1), ("RELIEF", 0), ("FLASHES", 0), ("GRADE", 1));
        // Without this, a snippet that no longer matches would leave the source intact, and the
        // failure below would wrongly point at the compiler.
        Assert.Contains(from, fragment);
        var (ok, output) = Run(fragment.Replace(from, to), "frag");
        Assert.False(ok, output);
    }

    private static void Compile(string name, string source, string stage)
    {
        var (ok, output) = Run(source, stage);
        Assert.True(ok, $"{name}.{stage}: {output}");
    }

    /// <summary>
    /// Each call has its own folder, so parallel runs cannot overwrite each other's file.
    /// </summary>
    private static (bool ok, string output) Run(string source, string stage)
    {
        var dir = Directory.CreateTempSubdirectory("kelmora-glsl").FullName;
        try
        {
            // The validator takes the stage from the extension, so stage must be one it knows,
            // such as vert or frag.
            var file = Path.Combine(dir, "shader." + stage);
            File.WriteAllText(file, source);
            // A timeout fails the test inside RenderTests.Run, so a hung compiler cannot pass for
            // a rejected shader.
            var (code, stdout, stderr) = RenderTests.Run(Compiler!, new[] { file }, timeoutMs: 30_000);
            return (code == 0, stdout + stderr);
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>A theory that skips, saying why, where the GLSL compiler is not installed.</summary>
public sealed class GlslTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Leaving Skip null lets the theory run.
    /// </summary>
    public GlslTheoryAttribute()
    {
        if (RenderTests.OnPath("glslangValidator") == null)
            Skip = "no glslangValidator: install glslang-tools (.ci/run does) to compile the shaders";
    }
}
