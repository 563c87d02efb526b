using System.Numerics;
using Raylib_cs;

namespace Kelmora.Desktop.Render.Gpu;

/// <summary>A mesh as plain arrays: positions, normals and texture coordinates per vertex, three indices per triangle.</summary>
public sealed record MeshData(Vector3[] Positions, Vector3[] Normals, Vector2[] TexCoords, ushort[] Indices)
{
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// The round meshes at each level of detail, built here rather than by the library: indexed, so a vertex shared by
/// six triangles is worked out once (the library's own are one vertex per triangle corner, five times the work on a
/// software renderer), and a cylinder's side is one band from cap to cap (straight sides gain nothing from more).
/// Both keep the library's own layout — unit size, a sphere's poles on z, a cylinder standing on y = 0 — and its
/// texture coordinates, so a material wraps them as before.
/// </summary>
public static class RoundMeshes
{
    /// <summary>Rings × slices of the sphere at each level, finest first.</summary>
    public static readonly (int rings, int slices)[] SphereLevels = { (12, 18), (8, 12), (6, 8), (4, 6) };
    /// <summary>Slices round the cylinder at each level, finest first.</summary>
    public static readonly int[] CylinderLevels = { 18, 12, 8, 6 };

    /// <summary>A sphere of radius 0.5: texture x runs pole to pole, y round the axis.</summary>
    public static MeshData Sphere(int rings, int slices)
    {
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float theta = MathF.Tau * s / slices;
                pos.Add(0.5f * new Vector3(MathF.Cos(theta) * MathF.Sin(phi), MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(phi)));
                uv.Add(new Vector2(r / (float)rings, s / (float)slices));
            }
        }
        var idx = new List<ushort>();
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * row + s, b = a + row, c = b + 1, d = a + 1;
                // The first and last rings meet at a pole, where one triangle of each quad has no area.
                if (r > 0) Tri(idx, a, c, d);
                if (r < rings - 1) Tri(idx, a, b, c);
            }
        }
        var normals = pos.Select(Vector3.Normalize).ToArray();
        return new MeshData(pos.ToArray(), normals, uv.ToArray(), idx.ToArray());
    }

    /// <summary>A cylinder of diameter 1 from y = 0 to y = 1 with both caps: texture x runs up the side, y round it.</summary>
    public static MeshData Cylinder(int slices)
    {
        var pos = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        Vector3 Round(int s) => new(0.5f * MathF.Sin(MathF.Tau * s / slices), 0, -0.5f * MathF.Cos(MathF.Tau * s / slices));
        for (int s = 0; s <= slices; s++)
        {
            var p = Round(s);
            var n = Vector3.Normalize(p);
            pos.Add(p);
            normals.Add(n);
            uv.Add(new Vector2(0, s / (float)slices));
            pos.Add(p + Vector3.UnitY);
            normals.Add(n);
            uv.Add(new Vector2(1, s / (float)slices));
        }
        for (int s = 0; s < slices; s++) Quad(idx, 2 * s, 2 * s + 1, 2 * s + 3, 2 * s + 2);
        // The caps as fans round their centres, at the texture coordinates the library gives them.
        foreach (var (y, up, tex) in new[] { (1f, 1f, Vector2.Zero), (0f, -1f, new Vector2(0.95f)) })
        {
            int centre = pos.Count;
            pos.Add(new Vector3(0, y, 0));
            normals.Add(new Vector3(0, up, 0));
            uv.Add(tex);
            for (int s = 0; s < slices; s++)
            {
                pos.Add(Round(s) + new Vector3(0, y, 0));
                normals.Add(new Vector3(0, up, 0));
                uv.Add(tex);
            }
            for (int s = 0; s < slices; s++)
            {
                int a = centre + 1 + s, b = centre + 1 + (s + 1) % slices;
                if (up > 0) Tri(idx, centre, b, a);
                else Tri(idx, centre, a, b);
            }
        }
        return new MeshData(pos.ToArray(), normals.ToArray(), uv.ToArray(), idx.ToArray());
    }

    private static void Tri(List<ushort> idx, int a, int b, int c)
    {
        idx.Add((ushort)a);
        idx.Add((ushort)b);
        idx.Add((ushort)c);
    }

    private static void Quad(List<ushort> idx, int a, int b, int c, int d)
    {
        Tri(idx, a, b, c);
        Tri(idx, a, c, d);
    }

    /// <summary>Hands the arrays to the graphics library (a window must be open); unload with <see cref="Raylib.UnloadMesh"/>.</summary>
    public static unsafe Mesh Upload(MeshData d)
    {
        var m = new Mesh(d.Positions.Length, d.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        for (int i = 0; i < d.Positions.Length; i++)
        {
            m.Vertices[3 * i] = d.Positions[i].X;
            m.Vertices[3 * i + 1] = d.Positions[i].Y;
            m.Vertices[3 * i + 2] = d.Positions[i].Z;
            m.Normals[3 * i] = d.Normals[i].X;
            m.Normals[3 * i + 1] = d.Normals[i].Y;
            m.Normals[3 * i + 2] = d.Normals[i].Z;
            m.TexCoords[2 * i] = d.TexCoords[i].X;
            m.TexCoords[2 * i + 1] = d.TexCoords[i].Y;
        }
        for (int i = 0; i < d.Indices.Length; i++) m.Indices[i] = d.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
