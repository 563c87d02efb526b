using System.Numerics;
using Kelmora.Desktop.Render.Culling;
using Kelmora.Desktop.Render.Gpu;

namespace Kelmora.Desktop.Render;

/// <summary>
/// Which shadow map a frame draws the sun's pass into and which one it is lit with: the renderer's own is
/// <see cref="SunMaps"/> (lit with the map of the frame before); a bench may put another in.
/// </summary>
public interface ISunMaps : IDisposable
{
    int Size { get; }

    /// <summary>This frame's pass: the map to draw into, the casters' view for it, and how far past that view a caster may stand.</summary>
    (ShadowMap into, Frustum casterView, float margin) Plan(Vector3 eye, Quaternion rotation, Matrix4x4 lightVP, in Frustum view,
        Matrix4x4 viewMatrix, float fovY, float aspect, float near, float far, float shadowDistance);

    /// <summary>The planned map is drawn with <paramref name="lightVP"/>: the map to light this frame with, and its sun's matrix.</summary>
    (ShadowMap map, Matrix4x4 lightVP) Drawn(Matrix4x4 lightVP);
}
