using System.Numerics;
using Kelmora.Desktop.Render.Culling;
using Kelmora.Desktop.Render.Gpu;
using Kelmora.Platform;

namespace Kelmora.Desktop.Render;

/// <summary>
/// The sun's shadow maps: two taking turns, each with the sun's matrix it was drawn with, so that a frame can be lit
/// with the map of the frame before while the software renderer draws this frame's (the second only then).
/// </summary>
public sealed class SunMaps : IDisposable
{
    private readonly ShadowMap?[] _maps = new ShadowMap?[2];
    private readonly Matrix4x4[] _mapVP = new Matrix4x4[2];
    private readonly bool[] _mapDrawn = new bool[2];
    private int _drawInto, _into, _from;
    private Vector3 _lastEye, _lastForward;
    private bool _seen;

    private SunMaps(ShadowMap first)
    {
        _maps[0] = first;
        _maps[1] = ShadowMap.Create(first.Size, out _);
    }

    /// <summary>The maps for a quality that asks for shadows; null, with the reason, where none can be made.</summary>
    public static SunMaps? Create(int size, out string? problem)
    {
        var first = ShadowMap.Create(size, out problem);
        return first == null ? null : new SunMaps(first);
    }

    public int Size => _maps[0]!.Size;

    /// <summary>
    /// Light a frame with the map drawn the frame before (true, the default): the software renderer then draws this
    /// frame's map while the view is being handed to it, instead of first finishing the map. Shadows trail what
    /// moves by one frame.
    /// </summary>
    public bool OneFrameBehind { get; set; } = true;

    /// <summary>
    /// This frame's pass: the map to draw into and the casters' view for it. A map that lights the next frame must
    /// hold the shadows that frame may see: its view turned and its eye moved on by twice this frame's turn and step,
    /// at most as far as the sun's box allows before it counts as moved (a twentieth of the box: about ten degrees of
    /// turn, or that many metres).
    /// </summary>
    public (ShadowMap into, Frustum casterView, float margin) Plan(Vector3 eye, Quaternion rotation, Matrix4x4 lightVP, in Frustum view,
        Matrix4x4 viewMatrix, float fovY, float aspect, float near, float far, float shadowDistance)
    {
        bool behind = OneFrameBehind && _maps[1] != null;
        _into = behind ? _drawInto : 0;
        _from = behind && _mapDrawn[1 - _into] && !Moved(_mapVP[1 - _into], lightVP, ViewMath.ToGl(eye)) ? 1 - _into : _into;
        var forward = Vector3.Transform(VectorMath.Forward, rotation);
        float turn = _seen ? MathF.Acos(Math.Clamp(Vector3.Dot(forward, _lastForward), -1f, 1f)) * 180f / MathF.PI : float.MaxValue;
        float step = _seen ? Vector3.Distance(eye, _lastEye) : float.MaxValue;
        (_lastForward, _lastEye, _seen) = (forward, eye, true);
        var casterView = behind ? Frustum.Widened(viewMatrix, fovY, aspect, near, far, MathF.Min(10f, 2f + 2f * turn)) : view;
        float margin = behind ? MathF.Min(0.05f * shadowDistance, 0.25f + 2f * step) : 0f;
        return (_maps[_into]!, casterView, margin);
    }

    /// <summary>The planned map is drawn with <paramref name="lightVP"/>: the map to light this frame with, and its sun's matrix.</summary>
    public (ShadowMap map, Matrix4x4 lightVP) Drawn(Matrix4x4 lightVP)
    {
        (_mapVP[_into], _mapDrawn[_into], _drawInto) = (lightVP, true, 1 - _into);
        return (_maps[_from]!, _mapVP[_from]);
    }

    // Last frame's map will not do after a jump or a flick that moved the sun's box by more than a twentieth of itself.
    private static bool Moved(Matrix4x4 before, Matrix4x4 now, Vector3 eyeGl)
    {
        var a = Vector4.Transform(new Vector4(eyeGl, 1), before);
        var b = Vector4.Transform(new Vector4(eyeGl, 1), now);
        return MathF.Abs(a.X - b.X) > 0.1f || MathF.Abs(a.Y - b.Y) > 0.1f;
    }

    public void Dispose()
    {
        _maps[0]?.Dispose();
        _maps[1]?.Dispose();
    }
}
