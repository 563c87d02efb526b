/*
 * Builds a partial sphere mesh, a tiling cloud texture and a shader once, then draws them centred
 * on the eye in each frame. The constructor needs a live graphics context, since it compiles the
 * program, looks up its uniforms and uploads both texture and mesh. Draw sends the frame's light,
 * colours and cloud drift to the shader before drawing the mesh, and changes global depth and
 * culling state only for that one call. The cloud bytes and the mesh come from static methods that
 * hold no state; Dispose releases the graphics resources.
 */
using System.Numerics;
using Kelmora.Desktop.Render.Gpu;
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
    private readonly int _light, _lightColour, _sky, _fog, _drift;
    private readonly Texture2D _clouds;
    /// <summary>
    /// Seconds of drift, counted as a sixtieth per Draw call; a second Draw in one frame would move
    /// the clouds twice as far.
    /// </summary>
    private float _time;

    /// <summary>The dome's program, its output graded by <paramref name="grade"/> (null: as it comes).</summary>
    public static (string vertex, string fragment) Sources(ColourGrade? grade) =>
        (SceneShaders.SkyVertex, SceneShaders.With(SceneShaders.SkyFragment, ("GRADE", grade != null ? 1 : 0)));

    /// <summary>
    /// The exposure last sent to the shader, so that Draw sends it only on a change; a first Draw
    /// with 1 sends nothing.
    /// </summary>
    private float _exposure = 1f;

    public SkyDome(ColourGrade? grade)
    {
        var (vertex, fragment) = Sources(grade);
        _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        SceneShaders.SetGrade(_shader, grade);
        // DrawMesh sends the combined model, view and projection matrix to the location held in
        // this slot.
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _light = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColour = Raylib.GetShaderLocation(_shader, "lightColour");
        _sky = Raylib.GetShaderLocation(_shader, "skyColour");
        _fog = Raylib.GetShaderLocation(_shader, "fogColour");
        _drift = Raylib.GetShaderLocation(_shader, "cloudDrift");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _clouds = Clouds(256);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _clouds;
        // The lowest ring lies 0.12 radians, about 7 degrees, below the horizon; 24 slices and 10
        // rings give 241 vertices and 456 triangles.
        _mesh = Dome(24, 10, -0.12f);
    }

    /// <summary>Cloud cover, 0..1 in the red channel: broad banks with ragged edges, tiling.</summary>
    public static byte[] CloudCover(int size)
    {
        var data = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float c = 0.7f * Noise.Fbm(u, v, 4, 5, 77u) + 0.3f * Noise.Fbm(u, v, 16, 3, 91u);
                // The weights above sum to 1; the clamp keeps noise outside 0..1 from wrapping
                // round in the byte. The cast truncates: 0.5 gives 127.
                byte b = (byte)Math.Clamp((int)(c * 255f), 0, 255);
                int i = 4 * (y * size + x);
                (data[i], data[i + 1], data[i + 2], data[i + 3]) = (b, b, b, 255);
            }
        return data;
    }

    private static Texture2D Clouds(int size)
    {
        var data = CloudCover(size);
        uint id;
        // The array is pinned only while the pixels are uploaded; the one mip level matches
        // Mipmaps below.
        fixed (byte* p = data) id = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        var t = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    /// <summary>A dome of unit radius from <paramref name="lowest"/> radians of elevation up to the zenith.</summary>
    public static Mesh Dome(int slices, int rings, float lowest)
    {
        // Each of the rings - 1 bands has two triangles per slice and the cap has one, hence 2 *
        // rings - 1. Indices are 16-bit, so the vertex count must stay within 65536.
        int verts = slices * rings + 1, tris = slices * (2 * rings - 1);
        var mesh = new Mesh { VertexCount = verts, TriangleCount = tris };
        // Taken from the library's allocator because UnloadMesh frees these arrays with it.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(tris * 3 * sizeof(ushort)));
        int v = 0;
        for (int r = 0; r < rings; r++)
        {
            // Since r stays below rings, no ring reaches the zenith, which is a single vertex of
            // its own: with 10 rings from -0.12 the last stands at about 1.40 radians, or 80
            // degrees.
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
                // The modulo joins the last slice to the first: with 24 slices, k = 23 in ring 0
                // gives a = 23, b = 0.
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
    public void Draw(Environment3D env, Vector3 lightGl, Vector3 eyeGl, float far, float exposure = 1f)
    {
        if (exposure != _exposure) SceneShaders.SetExposure(_shader, _exposure = exposure);
        Raylib.SetShaderValue(_shader, _light, lightGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColour, new Vector3(env.LightColour.r, env.LightColour.g, env.LightColour.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _sky, new Vector3(env.SkyColour.r, env.SkyColour.g, env.SkyColour.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fog, new Vector3(env.FogColour.r, env.FogColour.g, env.FogColour.b), ShaderUniformDataType.Vec3);
        // Drifting with the game's own frames, not the clock, so that a run draws the same sky each time.
        _time += 1f / 60f;
        Raylib.SetShaderValue(_shader, _drift, new Vector2(_time * 0.004f, _time * 0.0015f), ShaderUniformDataType.Vec2);
        // A quarter of the far distance keeps the dome inside the far plane: far 200 gives 50, far
        // 1000 stops at 75.
        float r = MathF.Min(far * 0.25f, 75f);
        // Row-vector order: scale first, then move to the eye, or the eye's position would be
        // scaled too.
        var model = ViewMath.ToLibrary(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(eyeGl));
        // Without depth writes, things drawn later are not hidden by a dome only r away.
        Rlgl.DisableDepthMask();
        // The eye is inside the dome, so its triangles must show whichever way they wind.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_mesh, _material, model);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadShader(_shader);
        Rlgl.UnloadTexture(_clouds.Id);
    }
}
