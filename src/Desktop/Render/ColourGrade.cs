using System.Numerics;

namespace Kelmora.Desktop.Render;

/// <summary>
/// How a preset turns the light a pixel gets into the colour shown, at the end of the lit and sky programs (no pass
/// of its own: a full-screen pass costs the software renderer real frame time). A filmic curve: a shoulder that
/// rolls the brightest light (sunlit faces under a flash, the sun, clouds in its glow) into white over the top
/// third instead of clipping it flat, and a gentle S that deepens the shade and firms the middle. Then saturation,
/// and a split tone: the light a little warm, the shade a little cool.
/// </summary>
/// <param name="Exposure">Scales the light before the curve.</param>
/// <param name="Contrast">How much of the S is taken (0: none).</param>
/// <param name="Saturation">1 keeps the colours; more strengthens them.</param>
/// <param name="Warm">Multiplies the brightest colours.</param>
/// <param name="Cool">Multiplies the darkest.</param>
public sealed record ColourGrade(float Exposure, float Contrast, float Saturation, Vector3 Warm, Vector3 Cool)
{
    public static readonly ColourGrade Filmic = new(1.06f, 0.15f, 1.1f, new Vector3(1.04f, 1.0f, 0.94f), new Vector3(0.97f, 1.0f, 1.08f));

    /// <summary>Where the shoulder begins; light of 2 − this and more shows white.</summary>
    public const float Knee = 0.7f;

    /// <summary>The same curve the programs apply, for what is not drawn by them (the clear colour where nothing stands).</summary>
    public Vector3 Apply(Vector3 c)
    {
        var x = Vector3.Max(c, Vector3.Zero) * Exposure;
        var e = Vector3.Clamp((x - new Vector3(Knee)) / (2f * (1f - Knee)), Vector3.Zero, Vector3.One);
        var y = Vector3.Min(x, new Vector3(Knee)) + (1f - Knee) * (Vector3.One - (Vector3.One - e) * (Vector3.One - e));
        y = Vector3.Lerp(y, y * y * (new Vector3(3f) - 2f * y), Contrast);
        float l = Vector3.Dot(y, Luma);
        y = Vector3.Lerp(new Vector3(l), y, Saturation) * Vector3.Lerp(Cool, Warm, l);
        return Vector3.Clamp(y, Vector3.Zero, Vector3.One);
    }

    private static readonly Vector3 Luma = new(0.2126f, 0.7152f, 0.0722f);
}
