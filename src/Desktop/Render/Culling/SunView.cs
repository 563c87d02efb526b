using System.Numerics;

namespace Kelmora.Desktop.Render.Culling;

/// <summary>The sun's view for its shadow map: a square box round what the player sees, moved only in whole texels.</summary>
public static class SunView
{
    /// <summary>
    /// Light view and orthographic projection (System.Numerics convention, library space) for a map of
    /// <paramref name="texels"/> covering <paramref name="reach"/> metres round <paramref name="focus"/>.
    /// The box never turns with the camera and slides in whole texels, so shadow edges stay still as the view moves.
    /// </summary>
    public static (Matrix4x4 view, Matrix4x4 projection) Of(Vector3 focus, Vector3 lightDir, float reach, int texels, float depth = 240f)
    {
        var dir = Vector3.Normalize(lightDir);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        // Snap the focus in light space, then build the box round the snapped point.
        var f = Vector3.Transform(focus, view);
        float texel = 2f * reach / texels;
        f.X = MathF.Round(f.X / texel) * texel;
        f.Y = MathF.Round(f.Y / texel) * texel;
        var projection = Ortho(f.X - reach, f.X + reach, f.Y - reach, f.Y + reach, -f.Z - depth * 0.5f, -f.Z + depth * 0.5f);
        return (view, projection);
    }

    /// <summary>An OpenGL orthographic projection (depth −1..1), System.Numerics convention.</summary>
    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0, 0, 0,
        0, 2f / (t - b), 0, 0,
        0, 0, -2f / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    /// <summary>True when a sphere can throw a shadow into the box (depth is left open: casters above it count).</summary>
    public static bool Covers(Matrix4x4 viewProjection, Vector3 centre, float radius)
    {
        var p = Vector4.Transform(new Vector4(centre, 1f), viewProjection);
        float rx = radius * new Vector3(viewProjection.M11, viewProjection.M21, viewProjection.M31).Length();
        float ry = radius * new Vector3(viewProjection.M12, viewProjection.M22, viewProjection.M32).Length();
        return MathF.Abs(p.X) <= 1f + rx && MathF.Abs(p.Y) <= 1f + ry;
    }
}
