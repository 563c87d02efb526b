namespace Kelmora.Desktop.Render;

public enum QualityLevel { Low, Medium, High }

/// <summary>
/// What a quality level costs the renderer: shadow map size, reach and filtered compares per pixel (size 0 = no
/// shadows), texture size, whether neighbouring mip levels are blended (trilinear) or the nearest is taken, and
/// anisotropy (on the ground only), normal maps where a material has relief, how many marks stay, how far (in
/// pixels) the flat facets of round things may stray from their true outline, and how many flashes at most light a
/// frame (the nearest of those that reach what is seen; each costs the software renderer on every pixel), and
/// whether the level's still things are lit by their baked light (then the shadow map, a small one round the view,
/// holds only what moves; without it every caster goes into the map each frame), the colour grade (null: the light
/// shown as it comes), whether glows (flashes, the exit's flare) get a soft halo drawn over them, and how many pixels
/// of radius small still decor (litter, rubble) must cover to be drawn. Mip levels are blended on the ground only,
/// unless <c>BlendEverywhere</c>; <c>Worn</c>: the worn band along boxes' edges.
/// </summary>
public sealed record RenderQuality(
    QualityLevel Level,
    int ShadowSize,
    float ShadowDistance,
    int ShadowTaps,
    int TextureSize,
    bool BlendMips,
    int Anisotropy,
    bool Relief,
    int Decals,
    int Casings,
    float Facets,
    int Flashes,
    bool Baked = true,
    ColourGrade? Grade = null,
    bool Halos = false,
    float DecorPixels = 0.75f,
    bool BlendEverywhere = false,
    bool Worn = true)
{
    public static readonly RenderQuality Low = new(QualityLevel.Low, 0, 0f, 1, 128, false, 1, false, 32, 16, 1f, 2, DecorPixels: 3f);
    public static readonly RenderQuality Medium = new(QualityLevel.Medium, 1024, 30f, 1, 256, true, 1, false, 96, 48, 0.5f, 4, Grade: ColourGrade.Filmic, DecorPixels: 2f);
    public static readonly RenderQuality High = new(QualityLevel.High, 1024, 30f, 1, 512, true, 2, true, 256, 96, 0.5f, 4, Grade: ColourGrade.Filmic, Halos: true, DecorPixels: 1.5f);

    public bool Shadows => ShadowSize > 0;

    public static RenderQuality Of(QualityLevel level) => level switch
    {
        QualityLevel.Low => Low,
        QualityLevel.Medium => Medium,
        _ => High,
    };

    /// <summary>"low", "medium" or "high" (any case); null for anything else.</summary>
    public static QualityLevel? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "low" => QualityLevel.Low,
        "medium" => QualityLevel.Medium,
        "high" => QualityLevel.High,
        _ => null,
    };
}
