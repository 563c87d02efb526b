using System.Numerics;
using Kelmora.Desktop.Render.Gpu;
using Raylib_cs;

namespace Kelmora.Desktop.Render.Shaders;

/// <summary>The depth-only shader of the sun's pass.</summary>
public sealed unsafe class DepthShader : IDisposable
{
    public readonly Raylib_cs.Material Material;
    private readonly int _viewProj;

    public DepthShader(bool instanced)
    {
        var shader = instanced
            ? Raylib.LoadShaderFromMemory(SceneShaders.DepthVertex, SceneShaders.DepthFragment)
            : Raylib.LoadShaderFromMemory(SceneShaders.PerObject(SceneShaders.DepthVertex), SceneShaders.DepthFragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? SceneShaders.InstanceLocation : Raylib.GetShaderLocation(shader, "instanceTransform");
        _viewProj = Raylib.GetShaderLocation(shader, "viewProj");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
    }

    /// <summary>
    /// Opens the pass into the map with the sun's matrices; cull front faces, so that lit faces lie in front of
    /// what is stored and never shadow themselves.
    /// </summary>
    public void Begin(ShadowMap map, Matrix4x4 lightView, Matrix4x4 lightProj)
    {
        Raylib.BeginTextureMode(map.Target);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixProjection(ViewMath.ToLibrary(lightProj));
        Rlgl.SetMatrixModelView(ViewMath.ToLibrary(lightView));
        if (_viewProj >= 0) Raylib.SetShaderValueMatrix(Material.Shader, _viewProj, ViewMath.ToLibrary(lightView * lightProj));
        Rlgl.SetCullFace(0);
    }

    public static void End()
    {
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    public void Dispose() => Raylib.UnloadShader(Material.Shader);
}
