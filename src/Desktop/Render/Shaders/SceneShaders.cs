using Raylib_cs;
using System.Numerics;
namespace Kelmora.Desktop.Render.Shaders;

/// <summary>
/// The renderer's shader sources, kept as files beside this one (embedded in the program). The instance matrix sits
/// at a fixed attribute location in every instanced shader, since an instanced draw rewires the mesh's vertex array
/// there for good.
/// </summary>
public static class SceneShaders
{
    public const int InstanceLocation = 10;

    /// <summary>
    /// Per-pixel sun with a shadow map, sky and ground ambient, muzzle-flash lights, textures tiled in metres, fog
    /// matched to the sky. Compiled per use: SHADOW_TAPS (0, 1 or 4 filtered compares), PROBES (1, or 2 along the
    /// footprint on grazing ground), RELIEF (1: a normal map on texture2 bends the light) and FLASHES (how many), GRADE (1: the preset's <see cref="ColourGrade"/>), BAKED (1: the level's baked light is read), WORN (1: a worn band along the edges of boxes). The
    /// software renderer runs both sides of every branch, so what a preset does not use is left out of the program
    /// rather than switched off.
    /// </summary>
    public static readonly string LitVertex = Read("lit.vert");
    public static readonly string LitFragment = Read("lit.frag");
    /// <summary>The sun's pass: depth alone.</summary>
    public static readonly string DepthVertex = Read("depth.vert");
    public static readonly string DepthFragment = Read("depth.frag");
    /// <summary>The sky dome round the eye: horizon in the fog colour, deepening overhead, a sun disc with its glow.</summary>
    public static readonly string SkyVertex = Read("sky.vert");
    public static readonly string SkyFragment = Read("sky.frag");

    /// <summary>
    /// The embedded source of a shader file (without its last line break), each <c>#include "FILE"</c> line replaced
    /// by that file: the grade is written once for the lit and sky programs.
    /// </summary>
    public static string Read(string file)
    {
        using var s = typeof(SceneShaders).Assembly.GetManifestResourceStream("Shaders/" + file)
            ?? throw new InvalidOperationException($"shader {file} is not in the program");
        using var r = new StreamReader(s);
        var lines = r.ReadToEnd().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        return string.Join('\n', lines.Select(l => l.StartsWith("#include \"", StringComparison.Ordinal) ? Read(l["#include \"".Length..].TrimEnd().TrimEnd('"')) : l));
    }

    /// <summary>Sets a program's grade (built with GRADE 1); nothing for one without.</summary>
    public static void SetGrade(Shader shader, ColourGrade? grade)
    {
        SetExposure(shader, 1f);
        if (grade == null) return;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "gradeCurve"), new Vector4(grade.Exposure, grade.Contrast, grade.Saturation, ColourGrade.Knee), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "gradeWarm"), grade.Warm, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "gradeCool"), grade.Cool, ShaderUniformDataType.Vec3);
    }

    /// <summary>A shader's source with its compile-time settings, e.g. ("SHADOW_TAPS", 4).</summary>
    public static string With(string source, params (string name, int value)[] defines)
    {
        var head = string.Concat(defines.Select(d => $"#define {d.name} {d.value}\n"));
        int line = source.IndexOf('\n') + 1;
        return source[..line] + head + source[line..];
    }

    /// <summary>
    /// A shader's source for one draw per object instead of instances: the packed matrix comes as a uniform and the
    /// view × projection apart (the library would fold the packed matrix into its own).
    /// </summary>
    public static string PerObject(string instanced) => instanced
        .Replace("layout(location = 10) in mat4 instanceTransform;", "uniform mat4 instanceTransform;\n        uniform mat4 viewProj;")
        .Replace("gl_Position = mvp * world;", "gl_Position = viewProj * world;")
        .Replace("gl_Position = mvp * (m * vec4(vertexPosition, 1.0));", "gl_Position = viewProj * (m * vec4(vertexPosition, 1.0));");

    /// <summary>How far the eye has opened (1 in the open): every graded program multiplies its light by it.</summary>
    public static void SetExposure(Shader shader, float exposure) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "eyeExposure"), exposure, ShaderUniformDataType.Float);
}
