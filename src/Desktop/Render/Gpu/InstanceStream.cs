using System.Numerics;
using Raylib_cs;

namespace Kelmora.Desktop.Render.Gpu;

/// <summary>
/// Instanced draws out of one buffer kept for the renderer's life, filled as a frame goes. The library's own
/// instanced draw makes, fills and frees a buffer for every call, which the software renderer charges about ten
/// microseconds a draw. Draws as the library's does otherwise: the material's program, its pictures, the pass's
/// model-view × projection, and the instances' matrices at the program's model-matrix location.
/// </summary>
public sealed unsafe class InstanceStream : IDisposable
{
    private const int MatrixBytes = 64;
    private const int MaterialMaps = 12;
    private uint _buffer;
    private int _capacity, _used;
    private Matrix4x4[] _upload = new Matrix4x4[256];

    /// <summary>Starts filling the buffer from its beginning again.</summary>
    public void BeginFrame() => _used = 0;

    /// <param name="transforms">The instances as the library takes them (see <see cref="ViewMath.Instance"/>).</param>
    /// <returns>The vertices handed over.</returns>
    public long Draw(Mesh mesh, Raylib_cs.Material material, Matrix4x4* transforms, int count)
    {
        if (count <= 0) return 0;
        Room(count);
        if (_upload.Length < count) _upload = new Matrix4x4[Math.Max(count, _upload.Length * 2)];
        // The library hands its matrices over column by column.
        for (int i = 0; i < count; i++) _upload[i] = Matrix4x4.Transpose(transforms[i]);
        fixed (Matrix4x4* p = _upload) Rlgl.UpdateVertexBuffer(_buffer, p, count * MatrixBytes, _used * MatrixBytes);

        var shader = material.Shader;
        Rlgl.EnableShader(shader.Id);
        int colour = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colour != -1)
        {
            var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(colour, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        for (int i = 0; i < MaterialMaps; i++)
        {
            uint id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            int slot = i;
            Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }

        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_buffer);
        // As the library: a program without the location takes no instances (the attribute index would be out of range).
        int at = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        for (uint i = 0; at != -1 && i < 4; i++)
        {
            Rlgl.EnableVertexAttribute((uint)at + i);
            Rlgl.SetVertexAttribute((uint)at + i, 4, 0x1406 /* float */, false, MatrixBytes, _used * MatrixBytes + (int)i * 16);
            Rlgl.SetVertexAttributeDivisor((uint)at + i, 1);
        }
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        _used += count;

        for (int i = 0; i < MaterialMaps; i++)
        {
            if (material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        return (long)mesh.VertexCount * count;
    }

    // A frame that outgrows the buffer moves to a larger one. Refilling or freeing a buffer never changes what the
    // draws issued before saw: the graphics library keeps them in order.
    private void Room(int count)
    {
        if (_used + count <= _capacity) return;
        int size = Math.Max(Math.Max(1024, count), _capacity * 2);
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = Rlgl.LoadVertexBuffer(null, size * MatrixBytes, true);
        (_capacity, _used) = (size, 0);
    }

    public void Dispose()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
    }
}
