using System.Numerics;
using Kelmora.Desktop.Render.Gather;
using Kelmora.Desktop.Render.Gpu;
using Kelmora.Platform;

namespace Kelmora.Desktop.Render.Shaders;

/// <summary>
/// The lit programs of one quality: one for every surface; when the quality filters the ground anisotropically,
/// one for the ground materials that probes along each pixel's footprint (the library's own anisotropic filter
/// costs the software renderer about a third of the frame; these probes a few per cent); and when it asks for
/// relief, one with normal maps for the materials that have them. Each comes twice, with the frame's flashes and
/// without, for the frames in which no flash reaches anything seen (most of them).
/// </summary>
public sealed class LitShading : IDisposable
{
    private sealed record Programs(LitShader Surface, LitShader Ground, LitShader Relief)
    {
        public LitShader[] Distinct { get; } = new[] { Surface, Ground, Relief }.Distinct().ToArray();
    }

    private readonly Programs _dark, _flashing;
    private Programs _now;

    public LitShading(bool instanced, RenderQuality quality, bool shadows)
    {
        int taps = !shadows ? 0 : quality.ShadowTaps >= 4 ? 4 : 1;
        Programs Make(int flashes)
        {
            var surface = new LitShader(instanced, taps, 1, flashes: flashes, grade: quality.Grade, baked: quality.Baked, worn: quality.Worn);
            return new Programs(surface,
                quality.Anisotropy > 1 ? new LitShader(instanced, taps, quality.Anisotropy, flashes: flashes, grade: quality.Grade, baked: quality.Baked, worn: quality.Worn) : surface,
                quality.Relief ? new LitShader(instanced, taps, 1, relief: true, flashes: flashes, grade: quality.Grade, baked: quality.Baked, worn: quality.Worn) : surface);
        }
        _dark = Make(0);
        _flashing = quality.Flashes > 0 ? Make(quality.Flashes) : _dark;
        _now = _dark;
    }

    /// <summary>This frame's program for most surfaces (see <see cref="SetFlashes"/>).</summary>
    public LitShader Surface => _now.Surface;

    private IEnumerable<LitShader> Every => _dark.Distinct.Concat(_flashing.Distinct).Distinct();

    public bool Ready => Every.All(s => s.Ready);

    /// <summary>Whether this frame's programs are the ones lit by flashes.</summary>
    public bool Flashing => _now == _flashing;

    public LitShader For(Platform.Material m) => For(m, Flashing);

    /// <summary>A material's program of the set with flashes or without, whichever this frame uses.</summary>
    public LitShader For(Platform.Material m, bool flashes)
    {
        var set = flashes ? _flashing : _dark;
        return MaterialTextures.IsGround(m) ? set.Ground : MaterialTextures.HasRelief(m) ? set.Relief : set.Surface;
    }

    /// <summary>Picks this frame's programs by whether any flash lights it: call before <see cref="SetFrame"/>.</summary>
    public void SetFlashes(SceneCollector.Light[] lights, int n)
    {
        _now = n > 0 ? _flashing : _dark;
        foreach (var s in _now.Distinct) s.SetFlashes(lights, n);
    }

    public void SetFrame(Environment3D env, Vector3 lightGl, Vector3 eyeGl, Matrix4x4 viewProjection, Matrix4x4 lightVP, int shadowSize, float shadowDistance,
        Vector3 bakeOrigin, Vector3 bakeSize, float exposure = 1f)
    {
        foreach (var s in _now.Distinct) s.SetFrame(env, lightGl, eyeGl, viewProjection, lightVP, shadowSize, shadowDistance, bakeOrigin, bakeSize, exposure);
    }

    public void Dispose()
    {
        foreach (var s in Every) s.Dispose();
    }
}
