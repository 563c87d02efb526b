using System.Runtime.InteropServices;
using Kelmora.Desktop.Render.Baked;

namespace Kelmora.Desktop.Render.Gpu;

/// <summary>
/// The baked light volume as a 3D texture (sun and sky in two channels, filtered between cells), on a slot of its
/// own. The graphics library has no 3D textures: they are made and bound through the system's GL library.
/// </summary>
public sealed class BakedLightTexture : IDisposable
{
    public const int Slot = 7;
    private const int Texture3D = 0x806F, Rg = 0x8227, Rg8 = 0x822B, UnsignedByte = 0x1401, TextureUnit0 = 0x84C0;
    private const int MagFilter = 0x2800, MinFilter = 0x2801, WrapS = 0x2802, WrapT = 0x2803, WrapR = 0x8072, Linear = 0x2601, ClampToEdge = 0x812F;
    private const int UnpackAlignment = 0x0CF5;

    [DllImport("libGL.so.1")] private static extern void glGenTextures(int n, out uint id);
    [DllImport("libGL.so.1")] private static extern void glDeleteTextures(int n, ref uint id);
    [DllImport("libGL.so.1")] private static extern void glBindTexture(int target, uint texture);
    [DllImport("libGL.so.1")] private static extern void glActiveTexture(int unit);
    [DllImport("libGL.so.1")] private static extern void glTexParameteri(int target, int name, int value);
    [DllImport("libGL.so.1")] private static extern void glPixelStorei(int name, int value);
    [DllImport("libGL.so.1")] private static extern unsafe void glTexImage3D(int target, int level, int internalFormat, int w, int h, int d, int border, int format, int type, byte* data);

    private uint _id;
    /// <summary>The volume's box in world space (a neutral texture: a unit box that lets all light through).</summary>
    public System.Numerics.Vector3 Origin { get; private set; }
    public System.Numerics.Vector3 Size { get; private set; } = System.Numerics.Vector3.One;
    public bool Baked { get; private set; }

    public BakedLightTexture() => Load(1, 1, 1, new byte[] { 255, 255 });

    /// <summary>Replaces what the texture holds with <paramref name="v"/>, or with no baked light at all (null).</summary>
    public void Set(LightVolume? v)
    {
        Free();
        if (v == null)
        {
            Load(1, 1, 1, new byte[] { 255, 255 });
            (Origin, Size, Baked) = (default, System.Numerics.Vector3.One, false);
            return;
        }
        Load(v.Nx, v.Ny, v.Nz, v.Data);
        (Origin, Size, Baked) = (v.Origin, v.Size, true);
    }

    private unsafe void Load(int nx, int ny, int nz, byte[] data)
    {
        glGenTextures(1, out _id);
        glActiveTexture(TextureUnit0 + Slot);
        glBindTexture(Texture3D, _id);
        glPixelStorei(UnpackAlignment, 1);
        fixed (byte* p = data) glTexImage3D(Texture3D, 0, Rg8, nx, ny, nz, 0, Rg, UnsignedByte, p);
        glPixelStorei(UnpackAlignment, 4);
        glTexParameteri(Texture3D, MinFilter, Linear);
        glTexParameteri(Texture3D, MagFilter, Linear);
        glTexParameteri(Texture3D, WrapS, ClampToEdge);
        glTexParameteri(Texture3D, WrapT, ClampToEdge);
        glTexParameteri(Texture3D, WrapR, ClampToEdge);
        glActiveTexture(TextureUnit0);
    }

    /// <summary>Binds it on its slot for the lit passes (the library never touches that slot's 3D target).</summary>
    public void Bind()
    {
        glActiveTexture(TextureUnit0 + Slot);
        glBindTexture(Texture3D, _id);
        glActiveTexture(TextureUnit0);
    }

    private void Free()
    {
        if (_id != 0) glDeleteTextures(1, ref _id);
        _id = 0;
    }

    public void Dispose() => Free();
}
