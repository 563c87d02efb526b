/*
 * Holds colours as unclamped floats and blends them channel by channel, alpha included. A gradient
 * keeps its keys sorted by position as they are added, so evaluation can walk them in order and
 * lerp between the two around the fraction. Channels are limited only on conversion to bytes.
 */
using System.Numerics;

namespace Kelmora.Platform;

/// <summary>Linear colour where 1 is full intensity; components above 1 display as full.</summary>
public readonly record struct Colour(float r, float g, float b, float a = 1f)
{
    public static readonly Colour White = new(1, 1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0, 1);
    public static readonly Colour Clear = new(0, 0, 0, 0);
    public static readonly Colour Red = new(1, 0, 0, 1);
    public static readonly Colour Green = new(0, 1, 0, 1);

    public Colour WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Colour Lerp(Colour x, Colour y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>8-bit channels, clamped, for the host.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes()
    {
        // Scales, rounds, then clamps: 0.5 gives 127.5 and so 128, while 1.2 gives 306 and is held
        // at 255.
        static byte C(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (C(r), C(g), C(b), C(a));
    }
}

/// <summary>Designer-set mapping from a fraction 0..1 to a colour (piecewise linear between keys).</summary>
public sealed class ColourGradient
{
    private readonly List<(float at, Colour colour)> _keys = new();

    public ColourGradient() { }

    public ColourGradient(params (float at, Colour colour)[] keys)
    {
        foreach (var k in keys) Add(k.at, k.colour);
    }

    public ColourGradient Add(float at, Colour colour)
    {
        _keys.Add((Math.Clamp(at, 0f, 1f), colour));
        // Evaluate relies on ascending order; the sort is unstable, so keys sharing a position may
        // land either way round.
        _keys.Sort((x, y) => x.at.CompareTo(y.at));
        return this;
    }

    public Colour Evaluate(float t)
    {
        // No keys gives white; fractions outside the keys take the nearest end's colour.
        if (_keys.Count == 0) return Colour.White;
        if (t <= _keys[0].at) return _keys[0].colour;
        for (int i = 1; i < _keys.Count; i++)
        {
            var (at, c) = _keys[i];
            if (t <= at)
            {
                var (pat, pc) = _keys[i - 1];
                // With keys at 0.2 and 0.6, t = 0.3 blends a quarter of the way.
                float span = at - pat;
                return span <= 0 ? c : Colour.Lerp(pc, c, (t - pat) / span);
            }
        }
        return _keys[^1].colour;
    }
}
