/*
 * Turns one playing effect into primitives handed to a sink. Emit reduces the effect's age to a
 * progress from 0 to 1, builds a seed and the effect's own axes, then branches on its kind to
 * place, size and fade the pieces. Rand advances that one local seed through a ref, so the order
 * of calls decides which piece gets which number. The scene collector passes itself as the sink
 * and leaves casings out when it has impacts to draw them.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Desktop.Render.Gather;

/// <summary>
/// The particles of a playing effect, worked out from its kind, age and pose alone (no state kept between frames),
/// so the same frame always looks the same.
/// </summary>
public static class Particles
{
    private const float Gravity = 9.81f;

    public static void Emit(ParticleEffect fx, IInstanceSink sink)
    {
        if (!fx.IsLive || !fx.IsPlaying) return;
        var o = fx.Object;
        var pos = o.Position;
        var rot = o.Rotation;
        float age = fx.Age;
        // The floor on the duration keeps a zero-length effect from dividing by zero; past its
        // duration t stays at 1.
        float t = Math.Clamp(age / MathF.Max(1e-3f, fx.Duration), 0f, 1f);
        // From the effect's play count and its object's name: the same in every run of one recording, unlike an object's hash.
        uint seed = ((uint)fx.PlayCount * 2654435761u ^ NameSeed(o.Name)) | 1u;
        var forward = Vector3.Transform(VectorMath.Forward, rot);
        var right = Vector3.Transform(VectorMath.Right, rot);
        var up = Vector3.Transform(VectorMath.Up, rot);
        var c = fx.Colour;
        switch (fx.Kind)
        {
            case ParticleKind.MuzzleFlash:
                for (int i = 0; i < 3; i++)
                {
                    float s = (0.14f - i * 0.035f) * (1f - 0.7f * t);
                    var p = pos + forward * (0.04f + i * 0.06f) * (1f + t);
                    sink.Add(Primitive.Sphere, Scaled(p, rot, new Vector3(s, s, s * 1.6f)), c.WithAlpha(c.a * (1f - 0.5f * t)), true, soft: true);
                }
                break;
            case ParticleKind.Casings:
                for (int i = 0; i < 3; i++)
                {
                    float a = age - i * 0.04f;
                    // Casings leave 0.04 s apart: at age 0.05 the first has flown 0.05 s, the
                    // second 0.01 s, and the third is skipped. Only later ones are skipped, before
                    // drawing a number, so each keeps its jitter from frame to frame.
                    if (a < 0) continue;
                    float jitter = Rand(ref seed) * 0.4f;
                    var p = pos + right * (0.9f + jitter) * a + up * (1.4f * a - Gravity * 0.5f * a * a) - forward * 0.2f * a;
                    var spin = Quaternion.CreateFromAxisAngle(Vector3.Normalize(right + up), a * 25f) * rot;
                    sink.Add(Primitive.Box, Scaled(p, spin, new Vector3(0.012f, 0.012f, 0.035f)), c, false);
                }
                break;
            case ParticleKind.Impact:
            case ParticleKind.Blood:
            case ParticleKind.Sparkle:
            default:
                int n = fx.Kind == ParticleKind.Sparkle ? 5 : 8;
                float speed = fx.Kind == ParticleKind.Sparkle ? 0.6f : 2.5f;
                // Subtracted along world Y, so the negative value makes sparkles rise: 0.2 up at
                // age 0.5, where the others drop about 1.23.
                float fall = fx.Kind == ParticleKind.Sparkle ? -0.8f : Gravity * 0.5f;
                for (int i = 0; i < n; i++)
                {
                    // A cone about the effect's forward axis (impacts face away from the surface).
                    var dir = Vector3.Normalize(forward * 1.2f + right * Rand(ref seed) + up * Rand(ref seed));
                    var p = pos + dir * speed * age - Vector3.UnitY * fall * age * age;
                    float s = (fx.Kind == ParticleKind.Blood ? 0.07f : 0.05f) * (1f - 0.6f * t);
                    sink.Add(fx.Kind == ParticleKind.Blood ? Primitive.Sphere : Primitive.Box, Scaled(p, rot, new Vector3(s)), c.WithAlpha(c.a * (1f - t)), true);
                }
                if (fx.Kind == ParticleKind.Impact)
                    sink.Add(Primitive.Sphere, Scaled(pos, rot, new Vector3(0.18f * (1f - t))), new Colour(1f, 0.9f, 0.6f, 0.8f * (1f - t)), true, soft: true);
                break;
        }
    }

    /// <summary>
    /// Row-vector order: scale acts on the shape's own axes, then rotation, then translation.
    /// Another order would skew the shape or move its position.
    /// </summary>
    private static Matrix4x4 Scaled(Vector3 p, Quaternion r, Vector3 s) =>
        Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);

    /// <summary>-1..1 from a small xorshift.</summary>
    private static float Rand(ref uint s)
    {
        // Xorshift never leaves zero, which is why Emit forces the seed's lowest bit on.
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }

    private static uint NameSeed(string name)
    {
        // FNV-1a over the name's UTF-16 units; string.GetHashCode differs between processes and
        // would change the spray.
        uint h = 2166136261u;
        foreach (char c in name) h = (h ^ c) * 16777619u;
        return h;
    }
}
