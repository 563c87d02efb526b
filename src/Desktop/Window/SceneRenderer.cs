using System.Numerics;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Window;

/// <summary>
/// Draws the scene from its main camera: one shared mesh per primitive, every instance of a primitive in one
/// instanced draw (colour packed into the instance matrix), then the see-through ones back to front.
/// One directional light, ambient and distance fog, in a small shader of our own.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    // Light is worked out per vertex (exact for the flat faces of boxes and planes, close on spheres); fog per pixel,
    // since the big ground faces have their corners far apart.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        out vec3 fragPos;
        out vec4 fragColour;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 c = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec3 base = min(c.rgb, vec3(1.0));
            if (c.a > 1.5)
            {
                // Unlit: no light, and the alpha says "no fog" by staying above 1.
                fragColour = vec4(base, c.a);
            }
            else
            {
                mat3 r = mat3(m);
                vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
                vec3 n = normalize(r * (vertexNormal / s2));
                fragColour = vec4(base * (ambient + lightColour * max(dot(n, -lightDir), 0.0)), c.a);
            }
            fragPos = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        in vec4 fragColour;
        uniform vec3 fogColour;
        uniform vec2 fogRange;
        uniform vec3 eye;
        out vec4 finalColor;
        void main()
        {
            if (fragColour.a > 1.5) { finalColor = vec4(fragColour.rgb, fragColour.a - 2.0); return; }
            float fog = clamp((distance(fragPos, eye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(fragColour.rgb, fogColour, fog), fragColour.a);
        }
        """;

    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly Mesh[] _meshes = new Mesh[SceneCollector.PrimitiveCount];
    private readonly int _locLight, _locLightColour, _locAmbient, _locFog, _locFogRange, _locEye;
    private readonly Environment3D _defaults = new();

    public SceneCollector Collector { get; } = new();

    /// <summary>This frame's view × projection (System.Numerics convention, library space), for placing UI over 3D objects.</summary>
    public Matrix4x4 ViewProjection { get; private set; }
    public bool HasCamera { get; private set; }
    /// <summary>The camera's world position this frame.</summary>
    public Vector3 Eye { get; private set; }

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _locLight = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColour = Raylib.GetShaderLocation(_shader, "lightColour");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locFog = Raylib.GetShaderLocation(_shader, "fogColour");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locEye = Raylib.GetShaderLocation(_shader, "eye");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _meshes[(int)Primitive.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)Primitive.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 18);
        _meshes[(int)Primitive.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 18);
        _meshes[(int)Primitive.Capsule] = _meshes[(int)Primitive.Sphere];
        _meshes[(int)Primitive.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
    }

    public bool ShaderReady => _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();

    private static readonly Camera3D Placeholder = new(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);

    /// <summary>Clears and draws the 3D view; without a camera only the clear colour shows.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        var cam = SceneView.MainCamera(engine);
        HasCamera = cam != null;
        if (cam == null)
        {
            Raylib.ClearBackground(new Color(18, 20, 24, 255));
            return;
        }
        Raylib.ClearBackground(UiRenderer.ToColor(cam.Background, 1f));
        var env = SceneView.Environment(engine) ?? _defaults;
        var pos = cam.Object.Position;
        var rot = cam.Object.Rotation;
        Eye = pos;
        var view = ViewMath.View(pos, rot);
        var proj = ViewMath.Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), width / (float)Math.Max(1, height), MathF.Max(1e-3f, cam.NearClip), MathF.Max(cam.NearClip + 1e-2f, cam.FarClip));
        ViewProjection = view * proj;
        Collector.Collect(engine, pos);

        Raylib.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(ViewMath.ToLibrary(proj));
        Rlgl.SetMatrixModelView(ViewMath.ToLibrary(view));
        var light = ViewMath.ToGl(env.LightDirection.LengthSquared() > 0 ? Vector3.Normalize(env.LightDirection) : -Vector3.UnitY);
        Raylib.SetShaderValue(_shader, _locLight, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColour, Rgb(env.LightColour), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, Rgb(env.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFog, Rgb(env.FogColour), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(env.FogStart, env.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locEye, ViewMath.ToGl(pos), ShaderUniformDataType.Vec3);

        for (int p = 0; p < SceneCollector.PrimitiveCount; p++)
        {
            int n = Collector.OpaqueCount((Primitive)p);
            if (n == 0) continue;
            fixed (Matrix4x4* m = Collector.Opaque((Primitive)p))
                Raylib.DrawMeshInstanced(_meshes[p], _material, m, n);
        }
        int see = Collector.SeeThroughCount;
        if (see > 0)
        {
            Rlgl.DisableDepthMask();
            var items = Collector.SeeThroughItems;
            for (int i = 0; i < see; i++)
            {
                var inst = items[i].Instance;
                Raylib.DrawMeshInstanced(_meshes[(int)items[i].Shape], _material, &inst, 1);
            }
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    private static Vector3 Rgb(Colour c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        for (int p = 0; p < _meshes.Length; p++)
            if (p != (int)Primitive.Capsule) Raylib.UnloadMesh(_meshes[p]);
        Raylib.UnloadShader(_shader);
    }
}
