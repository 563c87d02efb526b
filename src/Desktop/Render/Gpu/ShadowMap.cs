using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelmora.Desktop.Render.Gpu;

/// <summary>
/// A square depth texture the sun's view is drawn into, sampled with the hardware's filtered depth compare
/// (set through the system's GL library: the graphics library does not expose it).
/// </summary>
public sealed class ShadowMap : IDisposable
{
    private const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessEqual = 0x0203;
    private const int DepthComponent16 = 0x81A5, DepthComponent = 0x1902, UnsignedShort = 0x1403;
    private const int MagFilter = 0x2800, MinFilter = 0x2801, WrapS = 0x2802, WrapT = 0x2803, Linear = 0x2601, ClampToEdge = 0x812F;

    [DllImport("libGL.so.1")] private static extern void glBindTexture(int target, uint texture);
    [DllImport("libGL.so.1")] private static extern void glTexParameteri(int target, int name, int value);
    [DllImport("libGL.so.1")] private static extern void glGenTextures(int n, out uint id);
    [DllImport("libGL.so.1")] private static extern void glTexImage2D(int target, int level, int internalFormat, int w, int h, int border, int format, int type, IntPtr data);

    public readonly int Size;
    public readonly uint Texture;
    private readonly uint _framebuffer;
    public readonly RenderTexture2D Target;

    private ShadowMap(int size, uint framebuffer, uint texture)
    {
        Size = size;
        _framebuffer = framebuffer;
        Texture = texture;
        var t = new Texture2D { Id = texture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Target = new RenderTexture2D { Id = framebuffer, Texture = t, Depth = t };
    }

    /// <summary>The map, or null (and why) when this system cannot make one.</summary>
    public static ShadowMap? Create(int size, out string? problem)
    {
        problem = null;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) { problem = "no framebuffer for the shadow map"; return null; }
        Rlgl.EnableFramebuffer(fbo);
        // Sixteen bits: half the memory the software renderer reads for every shadow compare, and about a
        // millimetre of depth over the sun's box, well inside the offset that keeps faces from shadowing themselves.
        uint tex = 0;
        try
        {
            glGenTextures(1, out tex);
            glBindTexture(Texture2D, tex);
            glTexImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, IntPtr.Zero);
            glBindTexture(Texture2D, 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Rlgl.UnloadFramebuffer(fbo);
            problem = $"no depth texture for shadows ({ex.Message})";
            return null;
        }
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete || tex == 0)
        {
            Rlgl.UnloadFramebuffer(fbo);
            problem = "the shadow map's framebuffer is incomplete";
            return null;
        }
        try
        {
            glBindTexture(Texture2D, tex);
            glTexParameteri(Texture2D, CompareMode, CompareRefToTexture);
            glTexParameteri(Texture2D, CompareFunc, LessEqual);
            glTexParameteri(Texture2D, MagFilter, Linear);
            glTexParameteri(Texture2D, MinFilter, Linear);
            glTexParameteri(Texture2D, WrapS, ClampToEdge);
            glTexParameteri(Texture2D, WrapT, ClampToEdge);
            glBindTexture(Texture2D, 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Rlgl.UnloadFramebuffer(fbo);
            problem = $"no depth compare for shadows ({ex.Message})";
            return null;
        }
        return new ShadowMap(size, fbo, tex);
    }

    public void Dispose() => Rlgl.UnloadFramebuffer(_framebuffer);
}
