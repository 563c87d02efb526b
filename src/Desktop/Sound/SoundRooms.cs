using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Desktop.Sound;

/// <summary>
/// What kind of space a point is in, read from the level's own geometry: a roof overhead and walls close around make
/// a hall, nothing overhead and far walls the open yard. A few rays, no tables to keep in step with the level.
/// </summary>
public static class SoundRooms
{
    /// <summary>A roof lower than this overhead counts (metres).</summary>
    public const float RoofReach = 14f;
    /// <summary>Walls farther than this do not close a space in (metres).</summary>
    public const float WallReach = 24f;

    private static readonly Vector3[] Around = MakeAround();

    private static Vector3[] MakeAround()
    {
        var d = new Vector3[8];
        for (int k = 0; k < 8; k++) d[k] = new Vector3(MathF.Cos(k * MathF.PI / 4f), 0f, MathF.Sin(k * MathF.PI / 4f));
        return d;
    }

    /// <summary>Whether a roof is overhead: the one ray a sound's source gets when it starts.</summary>
    public static bool Roofed(CollisionWorld physics, Vector3 at, LayerMask walls) => physics.Raycast(at, VectorMath.Up, RoofReach, out _, walls);

    /// <summary>The room around <paramref name="at"/>: 0 open to 1 closed, and the walls' mean distance.</summary>
    public static (float enclosed, float metres) Probe(CollisionWorld physics, Vector3 at, LayerMask walls)
    {
        bool roof = Roofed(physics, at, walls);
        int hits = 0;
        float sum = 0f;
        for (int k = 0; k < Around.Length; k++)
        {
            if (physics.Raycast(at, Around[k], WallReach, out var hit, walls)) { hits++; sum += hit.Distance; }
            else sum += WallReach;
        }
        float walled = hits / (float)Around.Length;
        float enclosed = roof ? 0.5f + 0.5f * walled : 0.3f * walled * walled;
        return (enclosed, sum / Around.Length);
    }

    /// <summary>The reverb for a space: between the open yard and a hall, the hall's size from its walls.</summary>
    public static Room RoomOf(float enclosed, float metres)
    {
        float size = Math.Clamp(metres / 9f, 0.5f, 1.5f);
        var o = Room.Open;
        var h = Room.Hall with { Size = size, Decay = 0.7f + 0.5f * size };
        float u = Math.Clamp(enclosed, 0f, 1f);
        return new Room(o.Size + (h.Size - o.Size) * u, o.Decay + (h.Decay - o.Decay) * u, o.Wet + (h.Wet - o.Wet) * u);
    }
}
