using System.Globalization;

namespace Kelmora.Platform;

/// <summary>Numbers as the game shows and logs them: shortest plain form, the same on every machine's language settings.</summary>
public static class Fmt
{
    public static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>17 → "17", 4.9 → "4.9", -2.1635 → "-2.1635".</summary>
    public static string Num(float v) => v.ToString(Invariant);
    public static string Num(double v) => v.ToString(Invariant);
    public static string Num(int v) => v.ToString(Invariant);

    /// <summary>One decimal: 4.26 → "4.3".</summary>
    public static string OneDecimal(float v) => v.ToString("0.0", Invariant);

    /// <summary>Whole number rounded half away from zero, no separators: 59.5 → "60".</summary>
    public static string Whole(float v) => MathF.Round(v, MidpointRounding.AwayFromZero).ToString("0", Invariant);

    public static bool TryFormat(float v, Span<char> dest, out int written) => v.TryFormat(dest, out written, default, Invariant);
}
