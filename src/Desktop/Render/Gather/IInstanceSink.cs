using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Desktop.Render.Gather;

/// <summary>Receives primitives to draw this frame.</summary>
public interface IInstanceSink
{
    /// <param name="soft">a puff or a flash: it fades out towards its outline instead of ending on a hard edge.</param>
    void Add(Primitive shape, Matrix4x4 model, Colour colour, bool unlit, bool soft = false);
}
