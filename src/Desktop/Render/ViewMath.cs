using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Desktop.Render;

/// <summary>
/// The two conversions between the game's world and the graphics library, each in one place:
/// the world is left-handed (x right, y up, z forward) and is mirrored in x to become the library's
/// right-handed space; and System.Numerics matrices are row-vector, laid out transposed relative to the library's.
/// Everything else is built in System.Numerics terms and passes through here.
/// </summary>
public static class ViewMath
{
    /// <summary>World point or direction to the library's space.</summary>
    public static Vector3 ToGl(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>A world pose to the library's space: the mirror on both sides keeps it a proper rotation (symmetric meshes stay the same).</summary>
    public static Matrix4x4 MirrorPose(Matrix4x4 world)
    {
        // S·M·S with S = diag(-1, 1, 1): negate the entries where exactly one index is x.
        world.M12 = -world.M12; world.M13 = -world.M13;
        world.M21 = -world.M21; world.M31 = -world.M31;
        world.M41 = -world.M41; world.M14 = -world.M14;
        return world;
    }

    /// <summary>A System.Numerics matrix as the library lays one out in memory.</summary>
    public static Matrix4x4 ToLibrary(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>The view matrix (System.Numerics convention, library space) of a camera at a world pose.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = ToGl(position);
        var forward = ToGl(Vector3.Transform(VectorMath.Forward, rotation));
        var up = ToGl(Vector3.Transform(VectorMath.Up, rotation));
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>An OpenGL perspective (depth −1..1) in System.Numerics convention; <paramref name="fovYDegrees"/> is vertical.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>
    /// One instance's model matrix in library layout, with its colour packed into the bottom row
    /// (always 0,0,0,1 for a pose, so the shader reads it and puts 0,0,0,1 back): one draw per primitive.
    /// The alpha slot carries alpha, + 2 when the instance is unlit, + 4 when it is soft.
    /// </summary>
    public static Matrix4x4 Instance(Matrix4x4 worldModel, Colour colour, bool unlit, bool soft = false)
    {
        var m = ToLibrary(MirrorPose(worldModel));
        m.M41 = colour.r;
        m.M42 = colour.g;
        m.M43 = colour.b;
        m.M44 = Math.Clamp(colour.a, 0f, 1f) + (unlit ? 2f : 0f) + (soft ? 4f : 0f);
        return m;
    }

    /// <summary>Model matrix of a primitive of <paramref name="size"/> at <paramref name="offset"/> on an object's world pose.</summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 offset, Vector3 size) =>
        Matrix4x4.CreateScale(Vector3.Max(size, new Vector3(1e-4f))) * Matrix4x4.CreateTranslation(offset)
        * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>Applies a library-layout matrix to a point the way the library's shaders do (column vector), for checks.</summary>
    public static Vector4 ApplyLibrary(Matrix4x4 lib, Vector4 p) => new(
        lib.M11 * p.X + lib.M12 * p.Y + lib.M13 * p.Z + lib.M14 * p.W,
        lib.M21 * p.X + lib.M22 * p.Y + lib.M23 * p.Z + lib.M24 * p.W,
        lib.M31 * p.X + lib.M32 * p.Y + lib.M33 * p.Z + lib.M34 * p.W,
        lib.M41 * p.X + lib.M42 * p.Y + lib.M43 * p.Z + lib.M44 * p.W);
}
