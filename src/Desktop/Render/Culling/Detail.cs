using System.Numerics;

namespace Kelmora.Desktop.Render.Culling;

/// <summary>
/// Which level of a round mesh to draw for its size on screen (or in the shadow map), finest first: each level's
/// flat facets stay within about half a pixel (or as many as asked) of the true outline at the sizes it is used for.
/// </summary>
public static class Detail
{
    public const int Levels = 4;

    /// <summary>
    /// The smallest radius over distance a batch's instances are drawn at, for a view of <paramref name="focal"/> pixels
    /// per unit of distance: three quarters of a pixel, and for small still decor (litter, rubble) the preset's own.
    /// What moves (a soldier's hand far off) or belongs to a big thing is never dropped for the decor's sake.
    /// </summary>
    public static float SmallestSeen(Gather.SceneCollector.Batch b, RenderQuality q, float focal) =>
        (b.Small ? MathF.Max(0.75f, q.DecorPixels) : 0.75f) / MathF.Max(focal, 1f);

    /// <summary>
    /// The level for a round radius of <paramref name="pixels"/> pixels (or texels of the shadow map) whose facets
    /// may stray <paramref name="facets"/> pixels from the outline: how far they stray grows with the radius.
    /// </summary>
    public static int Level(float pixels, float facets = 0.5f)
    {
        pixels *= 0.5f / facets;
        return pixels >= 9.2f ? 0 : pixels >= 4.5f ? 1 : pixels >= 2.4f ? 2 : 3;
    }

    /// <summary>
    /// The largest radius of a round mesh's instance (library layout, see <see cref="ViewMath.Instance"/>): a sphere's
    /// widest axis; a cylinder's round its own axis (its flat ends are exact at any level).
    /// </summary>
    public static float RoundRadius(in Matrix4x4 instance, bool sphere)
    {
        float x = new Vector3(instance.M11, instance.M21, instance.M31).LengthSquared();
        float y = new Vector3(instance.M12, instance.M22, instance.M32).LengthSquared();
        float z = new Vector3(instance.M13, instance.M23, instance.M33).LengthSquared();
        return 0.5f * MathF.Sqrt(MathF.Max(x, sphere ? MathF.Max(y, z) : z));
    }

    /// <summary>
    /// Where a caster's shadow can reach: from its centre along the light until its top has passed
    /// <paramref name="floor"/>, the lowest thing drawn (far, when the light skims the ground).
    /// </summary>
    public static Vector3 ShadowEnd(Vector3 centre, float radius, Vector3 lightDir, float floor)
    {
        float down = -lightDir.Y;
        float along = down > 0.05f ? MathF.Max(0f, centre.Y + radius - floor) / down : 1000f;
        return centre + lightDir * along;
    }
}
