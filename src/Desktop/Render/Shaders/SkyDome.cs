using System.Numerics;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Render.Shaders;

/// <summary>
/// The sky dome round the eye, drawn after the opaque things where nothing stands. Only the upper half and a
/// skirt below the horizon: under it the ground stands, or the clear colour, which is the horizon's.
/// </summary>
public sealed unsafe class SkyDome : IDisposable
{
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly Mesh _mesh;
    private readonly int _light, _lightColour, _sky, _fog;

    public SkyDome()
    {
        _shader = Raylib.LoadShaderFromMemory(SceneShaders.SkyVertex, SceneShaders.SkyFragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _light = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColour = Raylib.GetShaderLocation(_shader, "lightColour");
        _sky = Raylib.GetShaderLocation(_shader, "skyColour");
        _fog = Raylib.GetShaderLocation(_shader, "fogColour");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _mesh = Dome(24, 10, -0.12f);
    }

    /// <summary>A dome of unit radius from <paramref name="lowest"/> radians of elevation up to the zenith.</summary>
    public static Mesh Dome(int slices, int rings, float lowest)
    {
        int verts = slices * rings + 1, tris = slices * (2 * rings - 1);
        var mesh = new Mesh { VertexCount = verts, TriangleCount = tris };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(tris * 3 * sizeof(ushort)));
        int v = 0;
        for (int r = 0; r < rings; r++)
        {
            float e = lowest + (MathF.PI / 2 - lowest) * r / rings, y = MathF.Sin(e), c = MathF.Cos(e);
            for (int k = 0; k < slices; k++)
            {
                float a = MathF.Tau * k / slices;
                mesh.Vertices[v++] = c * MathF.Cos(a);
                mesh.Vertices[v++] = y;
                mesh.Vertices[v++] = c * MathF.Sin(a);
            }
        }
        mesh.Vertices[v++] = 0; mesh.Vertices[v++] = 1; mesh.Vertices[v] = 0;
        int i = 0, top = slices * rings;
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < slices; k++)
            {
                int a = r * slices + k, b = r * slices + (k + 1) % slices;
                if (r + 1 < rings)
                {
                    int a2 = a + slices, b2 = b + slices;
                    mesh.Indices[i++] = (ushort)a; mesh.Indices[i++] = (ushort)a2; mesh.Indices[i++] = (ushort)b;
                    mesh.Indices[i++] = (ushort)b; mesh.Indices[i++] = (ushort)a2; mesh.Indices[i++] = (ushort)b2;
                }
                else { mesh.Indices[i++] = (ushort)a; mesh.Indices[i++] = (ushort)top; mesh.Indices[i++] = (ushort)b; }
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Draws the dome behind what is already drawn; the view and projection must be set.</summary>
    public void Draw(Environment3D env, Vector3 lightGl, Vector3 eyeGl, float far)
    {
        Raylib.SetShaderValue(_shader, _light, lightGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColour, new Vector3(env.LightColour.r, env.LightColour.g, env.LightColour.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _sky, new Vector3(env.SkyColour.r, env.SkyColour.g, env.SkyColour.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fog, new Vector3(env.FogColour.r, env.FogColour.g, env.FogColour.b), ShaderUniformDataType.Vec3);
        float r = MathF.Min(far * 0.25f, 75f);
        var model = ViewMath.ToLibrary(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(eyeGl));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_mesh, _material, model);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadShader(_shader);
    }
}
