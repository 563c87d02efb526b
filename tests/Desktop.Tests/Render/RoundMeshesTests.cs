using System.Numerics;
using Kelmora.Desktop.Render.Gpu;

namespace Kelmora.Desktop.Tests.Render;

public class RoundMeshesTests
{
    public static TheoryData<string, int> Meshes()
    {
        var d = new TheoryData<string, int>();
        for (int i = 0; i < RoundMeshes.SphereLevels.Length; i++) d.Add("sphere", i);
        for (int i = 0; i < RoundMeshes.CylinderLevels.Length; i++) d.Add("cylinder", i);
        return d;
    }

    private static MeshData Make(string kind, int level) => kind == "sphere"
        ? RoundMeshes.Sphere(RoundMeshes.SphereLevels[level].rings, RoundMeshes.SphereLevels[level].slices)
        : RoundMeshes.Cylinder(RoundMeshes.CylinderLevels[level]);

    // Where a surface point's outward direction is: away from the centre, or from the axis on a side, straight up or down on a cap.
    private static Vector3 Outward(string kind, Vector3 p)
    {
        if (kind == "sphere") return p;
        if (p.Y > 0.999f) return Vector3.UnitY;
        if (p.Y < 0.001f) return -Vector3.UnitY;
        return new Vector3(p.X, 0, p.Z);
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_level_is_a_closed_surface_of_the_library_size_facing_out(string kind, int level)
    {
        var m = Make(kind, level);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Length - 1));
        for (int t = 0; t < m.TriangleCount; t++)
        {
            Vector3 a = m.Positions[m.Indices[3 * t]], b = m.Positions[m.Indices[3 * t + 1]], c = m.Positions[m.Indices[3 * t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.Length() > 1e-6f, $"triangle {t} has no area");
            // Counter-clockwise seen from outside: the side the renderer keeps.
            Assert.True(Vector3.Dot(n, Outward(kind, (a + b + c) / 3f)) > 0, $"triangle {t} faces in");
        }
        for (int i = 0; i < m.Positions.Length; i++)
        {
            var p = m.Positions[i];
            float radius = kind == "sphere" ? p.Length() : new Vector2(p.X, p.Z).Length();
            if (kind == "sphere" || m.Normals[i].Y == 0 || radius > 0.01f) Assert.Equal(0.5f, radius, 4);
            Assert.Equal(1f, m.Normals[i].Length(), 4);
            // A cylinder's rim has two normals: the side's, level, and the cap's, straight up or down.
            var n = m.Normals[i];
            var expected = kind == "sphere" || n.Y == 0 ? Vector3.Normalize(kind == "sphere" ? p : p with { Y = 0 }) : new Vector3(0, p.Y > 0.5f ? 1 : -1, 0);
            Assert.True(Vector3.Dot(n, expected) > 0.9999f, $"normal {i} is not the surface's");
        }
        // Area: what the shape has, less what flat facets cut off at this level.
        double area = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            Vector3 a = m.Positions[m.Indices[3 * t]], b = m.Positions[m.Indices[3 * t + 1]], c = m.Positions[m.Indices[3 * t + 2]];
            area += Vector3.Cross(b - a, c - a).Length() / 2;
        }
        double full = kind == "sphere" ? Math.PI : Math.PI + 2 * Math.PI * 0.25;
        Assert.InRange(area, full * 0.75, full);
    }

    [Fact]
    public void Coarser_levels_have_fewer_triangles_and_shared_vertices_are_stored_once()
    {
        foreach (var kind in new[] { "sphere", "cylinder" })
        {
            var counts = Enumerable.Range(0, 4).Select(l => Make(kind, l).TriangleCount).ToList();
            Assert.Equal(counts.OrderByDescending(c => c), counts);
            Assert.Equal(counts.Count, counts.Distinct().Count());
        }
        // The finest sphere: 12 × 18 quads less the poles' empty halves, on 13 × 19 points (the seam's column twice).
        var s = Make("sphere", 0);
        Assert.Equal(2 * 12 * 18 - 2 * 18, s.TriangleCount);
        Assert.Equal(13 * 19, s.Positions.Length);
    }
}
