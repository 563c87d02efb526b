using System.Numerics;
using Kelmora.Platform;
using static Kelmora.Game.Scenes.LevelKit;

namespace Kelmora.Game.Scenes;

/// <summary>
/// What fills the stretches between the districts: lamp posts and poles with wires along the roads, broken fences on
/// the walls, pallets, bins, litter and rubble, bushes and weeds. All of it is only seen: no collider, so it blocks
/// no shot, no walk and no enemy's view. A prop that would stand in a solid is left out, so the dressing can be
/// scattered without knowing every crate.
/// </summary>
public static class LevelDressing
{
    private static readonly Colour PoleGrey = new(0.22f, 0.23f, 0.24f);
    private static readonly Colour PoleWood = new(0.32f, 0.24f, 0.16f);
    private static readonly Colour Cable = new(0.06f, 0.06f, 0.06f);
    private static readonly Colour PalletWood = new(0.6f, 0.48f, 0.32f);
    private static readonly Colour FenceWood = new(0.45f, 0.36f, 0.26f);
    private static readonly Colour Leaf = new(0.26f, 0.34f, 0.16f);
    private static readonly Colour DryLeaf = new(0.42f, 0.4f, 0.22f);
    private static readonly Colour Rubble = new(0.55f, 0.54f, 0.5f);
    private static readonly Colour BrickBits = new(0.55f, 0.32f, 0.25f);

    /// <summary>The footprints of the level's solids standing on the ground (the walls, crates, containers...).</summary>
    private sealed class Footprints
    {
        private readonly List<(Vector3 centre, Quaternion inverse, Vector3 half)> _boxes = new();

        public Footprints(Engine e)
        {
            foreach (var o in e.Objects)
            {
                if (o.Get<BoxCollider>() is not { IsTrigger: false } c || o.Name == "Ground") continue;
                var centre = o.Position + Vector3.Transform(c.Centre, o.Rotation);
                var half = c.Size / 2f;
                if (centre.Y - half.Y > 2.5f) continue; // beams and floors overhead
                _boxes.Add((centre, Quaternion.Conjugate(o.Rotation), half));
            }
        }

        /// <summary>Whether a prop of <paramref name="radius"/> at (x, z) is clear of every solid's footprint.</summary>
        public bool Clear(float x, float z, float radius)
        {
            if (MathF.Abs(x) > RaidLevel.Half - 0.5f || MathF.Abs(z) > RaidLevel.Half - 0.5f) return false;
            foreach (var (centre, inverse, half) in _boxes)
            {
                var d = new Vector3(x, centre.Y, z) - centre;
                if (MathF.Abs(d.X) > half.X + half.Z + radius && MathF.Abs(d.Z) > half.X + half.Z + radius) continue;
                var l = Vector3.Transform(d, inverse);
                if (MathF.Abs(l.X) < half.X + radius && MathF.Abs(l.Z) < half.Z + radius) return false;
            }
            return true;
        }
    }

    /// <summary>A fixed scatter: the same props in the same places every build, whatever the game's seed.</summary>
    private struct Scatter(uint seed)
    {
        private uint _s = seed * 2654435761u + 1013904223u;

        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x1000000;
        }

        public float Range(float a, float b) => a + (b - a) * Next();
    }

    public static void Build(Engine e)
    {
        var free = new Footprints(e);
        var r = new Scatter(26);
        Grounds(e);
        RoadMarkings(e);
        Posters(e);
        Stains(e, free, ref r);
        StreetLights(e, free);
        PowerLine(e, free);
        Fences(e, free, ref r);
        Pallets(e, free, ref r);
        Bins(e, free, ref r);
        Litter(e, free, ref r);
        Plants(e, free, ref r);
    }

    private static SceneObject Prop(Engine e, string name, Vector3 at, float yaw = 0f)
    {
        var o = e.CreateObject(name);
        o.LocalPosition = at;
        o.LocalRotation = VectorMath.Euler(0, yaw, 0);
        return o;
    }

    // ---------- underfoot ----------

    private static readonly Colour SlabGrey = new(0.6f, 0.59f, 0.56f);
    private static readonly Colour MudBrown = new(0.52f, 0.44f, 0.36f);
    private static readonly Colour GrassGreen = new(0.36f, 0.44f, 0.26f);

    /// <summary>A flat patch of ground a finger's depth over the gravel (over <paramref name="layer"/> others, so none flickers).</summary>
    private static void Patch(Engine e, string name, Vector2 min, Vector2 max, Material m, Colour c, int layer = 0)
    {
        var mid = (min + max) / 2f;
        var size = max - min;
        float top = 0.004f + 0.003f * layer;
        Decor(e, name, Primitive.Box, new Vector3(mid.X, top - 0.002f, mid.Y), new Vector3(size.X, 0.004f, size.Y), m, c);
    }

    /// <summary>Each district on its own ground: slabs in the yards, floors in the halls, mud where trucks turn, grass in the north.</summary>
    private static void Grounds(Engine e)
    {
        Patch(e, "Yard Slabs", new(-89.5f, -89.5f), new(-62.3f, -60.3f), Material.Slabs, SlabGrey);
        Patch(e, "Checkpoint Apron", new(-72, -46), new(-48, -22), Material.Slabs, Shade(SlabGrey, 0.95f));
        Patch(e, "Warehouse Floor", new(-89.3f, 8.4f), new(-60.7f, 31.6f), Material.Slabs, Shade(SlabGrey, 0.9f));
        Patch(e, "Warehouse Floor", new(-49.6f, 8.4f), new(-30.4f, 35.6f), Material.Slabs, Shade(SlabGrey, 0.92f));
        Patch(e, "Lane Slabs", new(-60.2f, 0), new(-50.4f, 44), Material.Slabs, Shade(SlabGrey, 0.97f));
        Patch(e, "Container Yard", new(-39.6f, -89.5f), new(89.5f, -42.4f), Material.Slabs, Shade(SlabGrey, 0.93f));
        Patch(e, "Compound Yard", new(46.4f, 46.4f), new(89.5f, 89.5f), Material.Slabs, Shade(SlabGrey, 0.86f));
        // Mud: churned through the yard's two gates, along the track to the exit and round the compound's gate.
        Patch(e, "Mud", new(-6, -56), new(6, -40), Material.Mud, MudBrown, 1);
        Patch(e, "Mud", new(54, -58), new(66, -40), Material.Mud, MudBrown, 1);
        Patch(e, "Mud", new(-86, 50), new(-74, 86), Material.Mud, MudBrown);
        Patch(e, "Mud", new(60, 38), new(76, 54), Material.Mud, MudBrown, 1);
        Patch(e, "Mud", new(-36, -36), new(-14, -22), Material.Mud, Shade(MudBrown, 1.1f));
        Patch(e, "Mud", new(30, 52), new(44, 64), Material.Mud, MudBrown);
        // The north is overgrown.
        Patch(e, "Grass", new(-24, 74), new(4, 88), Material.Grass, Shade(GrassGreen, 0.95f));
        Patch(e, "Grass", new(14, 76), new(44, 88), Material.Grass, GrassGreen);
        Patch(e, "Grass", new(76, -38), new(89, -16), Material.Grass, Shade(GrassGreen, 1.05f));
        Patch(e, "Grass", new(-66, 48), new(-46, 56), Material.Grass, GrassGreen);
        Patch(e, "Broken Floor", new(-11.5f, 4.4f), new(9.5f, 23.6f), Material.Slabs, Shade(SlabGrey, 0.8f));
    }

    /// <summary>Worn lines on the roads: dashed middles, edge lines on the long road, a stop line at the boom and a crossing.</summary>
    private static void RoadMarkings(Engine e)
    {
        var white = new Colour(0.92f, 0.92f, 0.88f);
        var yellow = new Colour(0.9f, 0.75f, 0.25f);
        const float y = 0.03f;
        void Mark(float x, float z, float sx, float sz, Colour c) =>
            Decor(e, "Road Marking", Primitive.Box, new Vector3(x, y, z), new Vector3(sx, 0.008f, sz), Material.RoadPaint, c);
        for (float x = -70; x < 88; x += 6) if (MathF.Abs(x) > 6 && MathF.Abs(x - 64) > 5) Mark(x, -14, 3, 0.15f, yellow);
        foreach (float z in new[] { -17.9f, -10.1f })
            foreach (var (a, b) in new[] { (-73f, -5.5f), (5.5f, 59.5f), (68.5f, 89f) })
                Mark((a + b) / 2f, z, b - a, 0.12f, white);
        for (float z = -56; z < 48; z += 6) if (MathF.Abs(z + 14) > 6 && MathF.Abs(z + 36) > 3 && MathF.Abs(z - 20) > 13.5f) Mark(-78, z, 0.15f, 3, yellow);
        for (float z = -76; z < -20; z += 6) Mark(0, z, 0.15f, 3, yellow);
        for (float z = -8; z < 44; z += 6) Mark(64, z, 0.15f, 3, yellow);
        Mark(-78, -38.5f, 8.4f, 0.4f, white);  // stop at the boom
        for (int i = 0; i < 7; i++) Mark(-58, -17.2f + i * 1.07f, 3.2f, 0.5f, white);  // a crossing on the long road
    }

    /// <summary>Posters pasted on the walls people pass, each tinted its own ink.</summary>
    private static void Posters(Engine e)
    {
        var inks = new[] { new Colour(0.7f, 0.18f, 0.14f), new Colour(0.18f, 0.3f, 0.6f), new Colour(0.2f, 0.45f, 0.25f), new Colour(0.75f, 0.55f, 0.15f) };
        int k = 0;
        foreach (var (x, yAt, z, yaw) in new (float, float, float, float)[]
        {
            (-62.31f, 1.7f, -70f, -90f), (-62.31f, 1.6f, -71.2f, -90f), (-62.31f, 1.8f, -82f, -90f),  // the spawn yard's east wall, inside
            (-83.5f, 1.8f, 7.79f, 180f), (-66f, 1.7f, 7.79f, 180f),                                  // the brick warehouse's south face
            (-48f, 1.7f, 7.79f, 180f),                                                               // the sheds
            (-20f, 1.8f, -42.31f, 180f), (-18.8f, 1.7f, -42.31f, 180f), (30f, 1.8f, -42.31f, 180f), (48f, 1.6f, -42.31f, 180f), // the yard wall, inside
            (-24f, 1.8f, -41.69f, 0f), (20f, 1.7f, -41.69f, 0f),                                    // the yard wall, outside
            (-12.26f, 1.7f, 9f, 90f), (-11.74f, 1.6f, 20f, -90f),                                   // the ruins
            (52f, 1.8f, 45.59f, 180f), (80f, 1.8f, 45.59f, 180f),                                    // the compound wall
            (-69.59f, 1.8f, 60f, 90f), (-69.59f, 1.7f, 74f, 90f),                                    // the exit corridor, outside
        })
        {
            var o = Decor(e, "Poster", Primitive.Box, new Vector3(x, yAt, z), new Vector3(0.6f, 0.85f, 0.006f), Material.Poster, inks[k++ % inks.Length], yaw);
            // Pasted a little askew.
            o.LocalRotation *= VectorMath.Euler(0, 0, ((k * 37) % 7 - 3) * 0.8f);
        }
    }

    /// <summary>Dark stains of oil and water on the roads and slabs: see-through, so the ground shows under them.</summary>
    private static void Stains(Engine e, Footprints free, ref Scatter r)
    {
        foreach (var (x, z) in new (float, float)[]
        {
            (-78, -30), (-77, 12), (-79, 30), (-40, -13), (-12, -15), (22, -13), (44, -15), (64, 6), (64, 30), (1, -60), (-1, -30),
            (-76, -80), (-82, -72), (-58, 20), (20, -66), (44, -70), (70, 70), (-66, -34), (-52, -40),
        })
        {
            if (!free.Clear(x, z, 0.5f)) continue;
            float s = r.Range(0.8f, 2.2f);
            Decor(e, "Stain", Primitive.Cylinder, new Vector3(x, 0.034f, z), new Vector3(s, 0.004f, s * r.Range(0.5f, 0.9f)), Material.Default,
                new Colour(0.05f, 0.05f, 0.04f, r.Range(0.22f, 0.38f)), r.Range(0, 180));
        }
    }

    // ---------- along the roads ----------

    /// <summary>Lamp posts along the east–west road's north kerb and the west road's east kerb, their arms over the road.</summary>
    private static void StreetLights(Engine e, Footprints free)
    {
        foreach (float x in new[] { -64f, -44f, -24f, -4f, 16f, 36f, 56f, 76f })
            LampPost(e, free, x, -8.9f, 180f);
        foreach (float z in new[] { -54f, -20f, 2f, 46f })
            LampPost(e, free, -72.8f, z, -90f);
        foreach (float z in new[] { 0f, 24f, 44f })
            LampPost(e, free, 68.6f, z, -90f);
    }

    private static void LampPost(Engine e, Footprints free, float x, float z, float yaw)
    {
        if (!free.Clear(x, z, 0.3f)) return;
        var o = Prop(e, "Lamp Post", new Vector3(x, 0, z), yaw);
        Part(o, "Lamp Base", Primitive.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(0.34f, 0.5f, 0.34f), new Colour(0.5f, 0.5f, 0.48f), Material.Concrete);
        Part(o, "Lamp Pole", Primitive.Cylinder, new Vector3(0, 3.2f, 0), new Vector3(0.13f, 5.6f, 0.13f), PoleGrey, Material.PaintedMetal);
        Part(o, "Lamp Arm", Primitive.Box, new Vector3(0, 5.95f, 0.7f), new Vector3(0.07f, 0.07f, 1.4f), PoleGrey, Material.PaintedMetal, VectorMath.Euler(-6, 0, 0));
        Part(o, "Lamp Head", Primitive.Box, new Vector3(0, 5.98f, 1.5f), new Vector3(0.3f, 0.12f, 0.55f), PoleGrey, Material.PaintedMetal);
        var lens = Part(o, "Lamp Lens", Primitive.Box, new Vector3(0, 5.91f, 1.5f), new Vector3(0.22f, 0.02f, 0.42f), new Colour(0.78f, 0.76f, 0.62f), Material.Glass);
        lens.Get<Visual>()!.Unlit = true;
    }

    /// <summary>Wooden poles south of the east–west road carrying three sagging wires from one to the next.</summary>
    private static void PowerLine(Engine e, Footprints free)
    {
        const float top = 7.4f;
        Vector3? last = null;
        foreach (float x in new[] { -60f, -36f, -12f, 10f, 34f, 58f, 84f })
        {
            var at = new Vector3(x, 0, -19.6f);
            if (!free.Clear(at.X, at.Z, 0.3f)) { last = null; continue; }
            var o = Prop(e, "Power Pole", at);
            Part(o, "Pole", Primitive.Cylinder, new Vector3(0, top / 2f + 0.2f, 0), new Vector3(0.26f, top + 0.4f, 0.26f), PoleWood, Material.WoodPlanks);
            Part(o, "Cross Arm", Primitive.Box, new Vector3(0, top, 0), new Vector3(1.9f, 0.12f, 0.12f), PoleWood, Material.WoodPlanks);
            foreach (float dx in new[] { -0.8f, 0f, 0.8f })
                Part(o, "Insulator", Primitive.Cylinder, new Vector3(dx, top + (dx == 0 ? 0.38f : 0.12f), 0), new Vector3(0.07f, 0.14f, 0.07f), new Colour(0.7f, 0.72f, 0.68f), Material.Glass);
            Part(o, "Transformer", Primitive.Cylinder, new Vector3(0, top - 1.3f, 0.26f), new Vector3(0.45f, 0.8f, 0.45f), new Colour(0.45f, 0.48f, 0.46f), Material.PaintedMetal);
            if (last is { } from)
                foreach (var (dx, dy) in new[] { (-0.8f, 0.18f), (0f, 0.44f), (0.8f, 0.18f) })
                    Wire(e, from + new Vector3(dx, top + dy, 0), at + new Vector3(dx, top + dy, 0), 0.7f);
            last = at;
        }
    }

    /// <summary>A wire hung between two points, sagging <paramref name="sag"/> in the middle: three straight spans.</summary>
    private static void Wire(Engine e, Vector3 a, Vector3 b, float sag)
    {
        const int spans = 3;
        Vector3 At(int i)
        {
            float t = i / (float)spans;
            return Vector3.Lerp(a, b, t) - new Vector3(0, sag * 4f * t * (1f - t), 0);
        }
        for (int i = 0; i < spans; i++)
        {
            var p = At(i);
            var q = At(i + 1);
            var o = e.CreateObject("Wire");
            o.LocalPosition = (p + q) / 2f;
            o.LocalRotation = VectorMath.LookRotation(q - p);
            o.Add(new Visual(Primitive.Box, new Vector3(0.03f, 0.03f, Vector3.Distance(p, q) + 0.02f), Cable) { Material = Material.Rubber });
        }
    }

    // ---------- by the walls ----------

    /// <summary>Plank fences a step in front of long blank walls: panels with gaps, some leaning, some gone.</summary>
    private static void Fences(Engine e, Footprints free, ref Scatter r)
    {
        foreach (var (from, to) in new (Vector2, Vector2)[]
        {
            (new(-38, -89.0f), new(-4, -89.0f)),          // inside the yard, on the south wall
            (new(10, 88.9f), new(46, 88.9f)),            // the north wall
            (new(-62, 88.9f), new(-34, 88.9f)),           // the north wall, east of the exit corridor
            (new(88.9f, -36), new(88.9f, -8)), (new(88.9f, 14), new(88.9f, 40)),  // the east wall
            (new(-40.0f + 0.9f, -80), new(-40.0f + 0.9f, -70)),  // the yard's west wall, inside
        })
            Fence(e, free, from, to, ref r);
    }

    private static void Fence(Engine e, Footprints free, Vector2 from, Vector2 to, ref Scatter r)
    {
        const float panel = 2.2f;
        var d = to - from;
        float len = d.Length();
        var dir = d / len;
        float yaw = MathF.Atan2(dir.X, dir.Y) * VectorMath.Rad2Deg;
        int n = (int)(len / panel);
        for (int i = 0; i < n; i++)
        {
            var mid = from + dir * ((i + 0.5f) * panel);
            float roll = r.Next();
            bool gone = roll < 0.12f, leaning = roll > 0.85f;
            if (!free.Clear(mid.X, mid.Y, 0.3f)) continue;
            var post = Prop(e, "Fence Post", new Vector3(mid.X - dir.X * panel / 2f, 0.8f, mid.Y - dir.Y * panel / 2f), yaw);
            post.Add(new Visual(Primitive.Box, new Vector3(0.1f, 1.6f, 0.1f), Shade(FenceWood, 0.8f)) { Material = Material.WoodPlanks });
            if (gone) continue;
            var o = Prop(e, "Fence Panel", new Vector3(mid.X, 0.75f, mid.Y), yaw);
            if (leaning) o.LocalRotation *= VectorMath.Euler(0, 0, r.Range(-14f, 14f));
            float k = r.Range(0.8f, 1.1f);
            Part(o, "Planks", Primitive.Box, new Vector3(0, 0.05f, 0), new Vector3(0.04f, r.Range(1.2f, 1.5f), panel - 0.12f), Shade(FenceWood, k), Material.WoodPlanks);
            Part(o, "Rail", Primitive.Box, new Vector3(0.035f, 0.35f, 0), new Vector3(0.04f, 0.08f, panel - 0.05f), Shade(FenceWood, k * 0.8f), Material.WoodPlanks);
        }
    }

    // ---------- lying about ----------

    /// <summary>Pallets alone and in short stacks beside the crates and containers.</summary>
    private static void Pallets(Engine e, Footprints free, ref Scatter r)
    {
        foreach (var (x, z, n) in new (float, float, int)[]
        {
            (-66, -86, 2), (-84, -64, 1), (-24, -84, 3), (-20, -56, 1), (4, -86, 2), (30, -70, 1), (44, -56, 1), (62, -84, 2),
            (80, -50, 1), (-36, 36, 2), (-50, 12, 1), (-82, 62, 1), (58, 58, 2), (84, 72, 1), (70, 20, 1), (-10, 66, 1), (44, 76, 1),
        })
        {
            if (!free.Clear(x, z, 0.8f)) continue;
            float yaw = r.Range(0, 90);
            for (int i = 0; i < n; i++)
                Pallet(e, new Vector3(x + r.Range(-0.06f, 0.06f), i * 0.145f, z + r.Range(-0.06f, 0.06f)), yaw + r.Range(-6f, 6f), r.Range(0.8f, 1.05f));
        }
    }

    private static void Pallet(Engine e, Vector3 at, float yaw, float shade)
    {
        var o = Prop(e, "Pallet", at, yaw);
        var c = Shade(PalletWood, shade);
        foreach (float x in new[] { -0.5f, 0f, 0.5f })
            Part(o, "Stringer", Primitive.Box, new Vector3(x, 0.05f, 0), new Vector3(0.1f, 0.095f, 1.2f), Shade(c, 0.85f), Material.WoodPlanks);
        for (int i = 0; i < 3; i++)
            Part(o, "Deck Board", Primitive.Box, new Vector3(0, 0.11f, -0.5f + i * 0.5f), new Vector3(1.0f, 0.025f, 0.2f), c, Material.WoodPlanks);
    }

    /// <summary>Rubbish bins by the lamp posts and the buildings' doors, a few knocked over.</summary>
    private static void Bins(Engine e, Footprints free, ref Scatter r)
    {
        var paints = new[] { new Colour(0.2f, 0.35f, 0.22f), new Colour(0.3f, 0.3f, 0.32f), new Colour(0.25f, 0.3f, 0.45f) };
        int k = 0;
        foreach (var (x, z) in new (float, float)[]
        {
            (-62.6f, -8.2f), (-22.6f, -8.3f), (17.4f, -8.3f), (57.4f, -8.2f), (-72.2f, -18.6f), (-72.2f, 3.4f), (-61, 5.4f),
            (-47.6f, 7.2f), (-31.4f, 7.4f), (68, 1.4f), (-58, -62), (54, 47.6f), (-44, 50), (20, 46), (-20, -40.6f),
        })
        {
            if (!free.Clear(x, z, 0.4f)) continue;
            var paint = paints[k++ % paints.Length];
            bool over = r.Next() < 0.25f;
            var o = Prop(e, "Bin", new Vector3(x, over ? 0.28f : 0.45f, z), r.Range(0, 360));
            if (over) o.LocalRotation *= VectorMath.Euler(0, 0, 90);
            Part(o, "Bin Body", Primitive.Cylinder, Vector3.Zero, new Vector3(0.55f, 0.9f, 0.55f), paint, Material.PaintedMetal);
            Part(o, "Bin Rim", Primitive.Cylinder, new Vector3(0, 0.43f, 0), new Vector3(0.6f, 0.05f, 0.6f), Shade(paint, 0.7f), Material.PaintedMetal);
            if (!over) Part(o, "Bin Lid", Primitive.Cylinder, new Vector3(0.04f, 0.47f, 0), new Vector3(0.58f, 0.03f, 0.58f), Shade(paint, 0.85f), Material.PaintedMetal, VectorMath.Euler(0, 0, 8));
            else Part(o, "Spilled", Primitive.Sphere, new Vector3(0.3f, -0.2f, 0.5f), new Vector3(0.5f, 0.14f, 0.6f), new Colour(0.3f, 0.28f, 0.22f), Material.Gravel);
        }
    }

    /// <summary>Rubble, bricks, planks, tyres and paper over the open ground: low enough to walk over.</summary>
    private static void Litter(Engine e, Footprints free, ref Scatter r)
    {
        foreach (var (min, max, count) in new (Vector2, Vector2, int)[]
        {
            (new(-40, -40), new(40, -20), 28),   // between the checkpoint and the yard
            (new(-30, -10), new(45, 0), 12),     // by the long road
            (new(-20, -4), new(16, 30), 18),     // round the ruins
            (new(48, -40), new(88, 44), 22),     // the east
            (new(-24, 46), new(44, 88), 22),     // the north
            (new(-68, 46), new(-28, 88), 18),    // by the exit corridor
            (new(-38, -88), new(88, -44), 22),   // the container yard
        })
            for (int i = 0; i < count; i++)
            {
                float x = r.Range(min.X, max.X), z = r.Range(min.Y, max.Y), yaw = r.Range(0, 360), kind = r.Next(), k = r.Range(0.8f, 1.1f);
                if (!free.Clear(x, z, 0.5f)) continue;
                if (kind < 0.3f)
                {
                    // A heap of broken concrete: a few lumps.
                    var o = Prop(e, "Rubble", new Vector3(x, 0, z), yaw);
                    int lumps = 2 + (int)(r.Next() * 2);
                    for (int j = 0; j < lumps; j++)
                    {
                        float s = r.Range(0.18f, 0.42f);
                        Part(o, "Lump", Primitive.Box, new Vector3(r.Range(-0.4f, 0.4f), s * 0.3f, r.Range(-0.4f, 0.4f)), new Vector3(s * 1.3f, s * 0.6f, s),
                            Shade(Rubble, k * r.Range(0.85f, 1.05f)), Material.Concrete, VectorMath.Euler(r.Range(-15, 15), r.Range(0, 90), r.Range(-15, 15)));
                    }
                }
                else if (kind < 0.5f)
                {
                    var o = Prop(e, "Bricks", new Vector3(x, 0, z), yaw);
                    for (int j = 0; j < 3; j++)
                        Part(o, "Brick", Primitive.Box, new Vector3(r.Range(-0.35f, 0.35f), 0.035f, r.Range(-0.35f, 0.35f)), new Vector3(0.22f, 0.07f, 0.11f),
                            Shade(BrickBits, r.Range(0.8f, 1.1f)), Material.Brick, VectorMath.Euler(0, r.Range(0, 180), 0));
                }
                else if (kind < 0.65f)
                    Prop(e, "Plank", new Vector3(x, 0.02f, z), yaw).Add(new Visual(Primitive.Box, new Vector3(0.16f, 0.03f, r.Range(1f, 2.2f)), Shade(PalletWood, k * 0.8f)) { Material = Material.WoodPlanks });
                else if (kind < 0.75f)
                {
                    var o = Prop(e, "Tyre", new Vector3(x, 0.11f, z), yaw);
                    Part(o, "Tyre", Primitive.Cylinder, Vector3.Zero, new Vector3(0.66f, 0.22f, 0.66f), new Colour(0.07f, 0.07f, 0.07f), Material.Rubber);
                    Part(o, "Hub", Primitive.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.2f, 0.36f), new Colour(0.03f, 0.03f, 0.03f), Material.Rubber);
                }
                else if (kind < 0.88f)
                    Prop(e, "Paper", new Vector3(x, 0.006f, z), yaw).Add(new Visual(Primitive.Box, new Vector3(r.Range(0.2f, 0.4f), 0.004f, r.Range(0.2f, 0.3f)), Shade(new Colour(0.8f, 0.78f, 0.7f), k)) { Material = Material.Plaster });
                else
                {
                    var o = Prop(e, "Scrap", new Vector3(x, 0.03f, z), yaw);
                    Part(o, "Sheet", Primitive.Box, Vector3.Zero, new Vector3(r.Range(0.6f, 1.2f), 0.02f, r.Range(0.5f, 0.9f)), Shade(new Colour(0.45f, 0.35f, 0.28f), k), Material.CorrugatedMetal,
                        VectorMath.Euler(r.Range(-4, 4), 0, r.Range(-4, 4)));
                }
            }
    }

    // ---------- growing ----------

    /// <summary>Bushes in the wall corners and on the grass, weeds along the walls' feet.</summary>
    private static void Plants(Engine e, Footprints free, ref Scatter r)
    {
        // Weeds where the walls meet the ground: along the outer walls and the yard's wall.
        foreach (var (from, to, count) in new (Vector2, Vector2, int)[]
        {
            (new(-38, -89.1f), new(88, -89.1f), 22), (new(89.1f, -88), new(89.1f, 88), 26), (new(-88, 89.1f), new(88, 89.1f), 22),
            (new(-89.1f, -58), new(-89.1f, 5), 10), (new(-40, -41.3f), new(88, -41.3f), 20), (new(46, 45.2f), new(88, 45.2f), 8),
        })
            for (int i = 0; i < count; i++)
            {
                var p = Vector2.Lerp(from, to, r.Next());
                if (!free.Clear(p.X, p.Y, 0.15f)) continue;
                Tuft(e, p, r.Range(0.7f, 1.3f), r.Next() < 0.4f ? DryLeaf : Leaf, ref r);
            }
        // Bushes in corners and against walls, where they hide nobody who could not hide there anyway.
        foreach (var (x, z) in new (float, float)[]
        {
            (-87.8f, -58.4f), (-87.6f, 2.2f), (-60.5f, -87.8f), (-38.6f, -87.8f), (87.6f, -87.6f), (87.8f, -43.6f), (87.8f, 44), (44.8f, 87.6f),
            (-68.6f, 87.8f), (-68.6f, 49.6f), (-40.6f, -43.2f), (44.6f, 47.6f), (8.4f, 87.8f), (-88.4f, -47), (12, 54), (4, 64), (24, 74), (36, 66),
            (-24, 58), (-36, 66), (-26, -24), (-14, -32), (87.6f, 0), (87.6f, 24), (87.6f, -20), (-10, 87.8f), (24, 87.6f), (60, 44.6f),
        })
        {
            if (!free.Clear(x, z, 0.5f)) continue;
            Bush(e, new Vector2(x, z), r.Range(0.7f, 1.1f), ref r);
        }
        // Tufts dotted over the grass patches.
        foreach (var (x, z) in new[] { (10f, 60f), (-30f, 62f), (30f, 70f), (-20f, -28f) })
            for (int i = 0; i < 6; i++)
            {
                var p = new Vector2(x + r.Range(-7.5f, 7.5f), z + r.Range(-5.5f, 5.5f));
                if (free.Clear(p.X, p.Y, 0.15f)) Tuft(e, p, r.Range(0.8f, 1.4f), Leaf, ref r);
            }
        // Two dead trees on the open north ground.
        foreach (var (x, z) in new[] { (16f, 78f), (-40f, 80f) })
            if (free.Clear(x, z, 0.4f)) DeadTree(e, new Vector2(x, z), ref r);
    }

    private static void Tuft(Engine e, Vector2 at, float size, Colour c, ref Scatter r)
    {
        var o = Prop(e, "Weeds", new Vector3(at.X, 0, at.Y), r.Range(0, 360));
        for (int j = 0; j < 2; j++)
        {
            float h = r.Range(0.18f, 0.4f) * size;
            Part(o, "Blades", Primitive.Box, new Vector3(r.Range(-0.12f, 0.12f), h / 2f, r.Range(-0.12f, 0.12f)), new Vector3(0.2f * size, h, 0.012f),
                Shade(c, r.Range(0.8f, 1.15f)), Material.Grass, VectorMath.Euler(r.Range(-12, 12), j * 90f + r.Range(-15, 15), r.Range(-12, 12)));
        }
    }

    private static void Bush(Engine e, Vector2 at, float size, ref Scatter r)
    {
        var o = Prop(e, "Bush", new Vector3(at.X, 0, at.Y), r.Range(0, 360));
        int blobs = 3;
        for (int j = 0; j < blobs; j++)
        {
            float s = r.Range(0.6f, 0.95f) * size;
            Part(o, "Leaves", Primitive.Sphere, new Vector3(r.Range(-0.3f, 0.3f) * size, s * 0.4f, r.Range(-0.3f, 0.3f) * size), new Vector3(s, s * 0.85f, s),
                Shade(j == 0 ? Leaf : Vector4Lerp(Leaf, DryLeaf, r.Next() * 0.6f), r.Range(0.75f, 1.05f)), Material.Grass);
        }
    }

    private static Colour Vector4Lerp(Colour a, Colour b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a);

    private static void DeadTree(Engine e, Vector2 at, ref Scatter r)
    {
        var bark = new Colour(0.3f, 0.26f, 0.22f);
        var o = Prop(e, "Dead Tree", new Vector3(at.X, 0, at.Y), r.Range(0, 360));
        Part(o, "Trunk", Primitive.Cylinder, new Vector3(0, 2.2f, 0), new Vector3(0.32f, 4.4f, 0.32f), bark, Material.WoodPlanks);
        for (int j = 0; j < 5; j++)
        {
            float y = r.Range(2.2f, 4.2f), len = r.Range(0.9f, 1.8f), turn = j * 72f + r.Range(-20, 20);
            var dir = Vector3.Transform(Vector3.Normalize(new Vector3(0, r.Range(0.5f, 1.1f), 1)), VectorMath.Euler(0, turn, 0));
            Part(o, "Branch", Primitive.Cylinder, new Vector3(0, y, 0) + dir * len / 2f, new Vector3(0.09f, len, 0.09f), bark, Material.WoodPlanks,
                VectorMath.LookRotation(dir) * VectorMath.Euler(90, 0, 0));
        }
    }
}
