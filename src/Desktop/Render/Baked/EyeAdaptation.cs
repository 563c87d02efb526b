using System.Numerics;

namespace Kelmora.Desktop.Render.Baked;

/// <summary>
/// How far the eye has opened to the light where it stands: 1 in the open, up to <see cref="Room"/> deep in a room,
/// where little sky is seen. The lit and sky programs multiply their light by it, so a hall and the gun held in it
/// read as well as the yard, and the yard seen through the hall's door shines bright. Eyes take a moment to adapt.
/// </summary>
public sealed class EyeAdaptation
{
    public const float Room = 1.8f;
    /// <summary>Seconds for the exposure to go about two thirds of the way to a new place's.</summary>
    public const float Settle = 0.36f;

    public float Exposure { get; private set; } = 1f;

    /// <summary>The exposure an eye settles to at a point, from the sky baked there (1 without baked light).</summary>
    public static float Target(LightVolume? light, Vector3 eye)
    {
        if (light == null) return 1f;
        // Only well under cover: a wall's foot or a porch sees more than 0.7 of the sky and keeps the yard's exposure.
        float closed = Math.Clamp((0.7f - light.Sky(eye)) / 0.4f, 0f, 1f);
        return 1f + (Room - 1f) * closed * closed * (3f - 2f * closed);
    }

    /// <summary>Moves towards <paramref name="target"/> over <paramref name="seconds"/>; <paramref name="at"/> once (a new scene) jumps there.</summary>
    public void Step(float target, float seconds, bool at = false)
    {
        if (at || !float.IsFinite(Exposure)) { Exposure = target; return; }
        float k = 1f - MathF.Exp(-Math.Clamp(seconds, 0f, 0.25f) / Settle);
        Exposure += (target - Exposure) * k;
    }
}
