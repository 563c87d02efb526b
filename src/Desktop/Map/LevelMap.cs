/*
 * Builds the raid level in a private engine, steps it once, and paints what it finds onto a square
 * RGBA canvas that Run then encodes as a PNG. Draw does the painting in layers, and since each
 * Canvas call blends over what is already there, the order of calls decides what stays visible:
 * ground, sightlines, solids, triggers, pickups, enemies, start, then district numbers. Canvas
 * takes level coordinates and converts them with the same formula as the public Pixel method, so a
 * change to scale, margin or orientation must be made in both.
 */
using System.Numerics;
using Kelmora.Desktop.Packaging;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.Map;

/// <summary>
/// A top-down map of the raid level drawn from the level as it is built: solids by height, the zones, the start,
/// loot, every enemy with the soldiers' patrols, the numbered districts and where the sniper's rays reach a
/// standing player. Written as a PNG by <c>--map FILE</c>.
/// </summary>
public static class LevelMap
{
    public const int PixelsPerUnit = 4;
    private const int Margin = 8;

    /// <summary>
    /// Drawing finishes before the file is touched, so an exception while drawing leaves nothing
    /// written. The four listed exception types become a message and exit code 1; others propagate
    /// to the caller.
    /// </summary>
    public static int Run(string path)
    {
        try
        {
            var (rgba, w, h) = Draw();
            File.WriteAllBytes(path, Packaging.Icon.Png(rgba, w, h));
            Console.WriteLine($"map written: {path} ({w}x{h})");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"kelmora: cannot write the map to {path}: {ex.Message}");
            return 1;
        }
    }

    /// <summary>Where a point of the level lies on the map, in pixels from its north-west corner.</summary>
    public static Vector2 Pixel(Vector3 p) => new(Margin + (p.X + RaidLevel.Half) * PixelsPerUnit, Margin + (RaidLevel.Half - p.Z) * PixelsPerUnit);

    /// <summary>The map's pixels (RGBA, rows from the north edge down) and size.</summary>
    /// <remarks>The level is built in an engine of its own, with cross-scene values of its own: a map drawn while a
    /// game runs in the process (the window's M) leaves that game's values alone.</remarks>
    public static (byte[] rgba, int width, int height) Draw()
    {
        // Bound before the engine exists, so the level is built against these fresh values. Using
        // declarations dispose in reverse, so the engine goes first and the binding is released
        // last.
        using var own = CrossSceneState.Bind(new CrossSceneState());
        using var engine = new Engine(new EngineOptions { Seed = 1, Store = KeyValueStore.InMemory() });
        KelmoraGame.Install(engine);
        engine.Scenes.LoadNow(GameScenes.Game);
        engine.Step(1f / 60f);
        var c = new Canvas(RaidLevel.Half);

        c.Fill(new Colour(0.62f, 0.6f, 0.55f));
        Sightlines(engine, c);
        foreach (var box in engine.All<BoxCollider>())
        {
            var o = box.Object;
            if (o.Name == "Ground" || box.IsTrigger || o.Layer != SceneKit.GroundLayer) continue;
            // The extent comes from the unrotated Size, and the colour from the height of the top
            // above zero rather than the box's own height. A slab centred at 3 and 0.5 thick has
            // its bottom at 2.75, above 2.5, so it is outlined and its height colour is ignored.
            float bottom = box.WorldCentre.Y - box.Size.Y / 2f, top = box.WorldCentre.Y + box.Size.Y / 2f;
            // Overhead things (roofs, beams, floors left hanging) are outlined so what is under them shows.
            bool overhead = bottom > 2.5f;
            var colour = top >= 3f ? new Colour(0.22f, 0.23f, 0.25f) : top >= 1.5f ? new Colour(0.42f, 0.36f, 0.3f) : new Colour(0.56f, 0.47f, 0.33f);
            c.Box(box.WorldCentre, box.Size, o.Rotation, overhead ? new Colour(0.3f, 0.3f, 0.32f) : colour, outline: overhead);
        }
        foreach (var box in engine.All<BoxCollider>().Where(b => b.IsTrigger))
        {
            // The null default lets triggers with any other tag drop out below instead of being
            // drawn.
            var colour = box.Object.Tag switch
            {
                "Exit" => new Colour(0.15f, 0.8f, 0.25f),
                "Shop" => new Colour(0.95f, 0.75f, 0.15f),
                "Medkit" => new Colour(1f, 1f, 1f),
                "Armor" => new Colour(0.25f, 0.45f, 0.95f),
                "Rubles" => new Colour(0.4f, 0.85f, 0.35f),
                _ => (Colour?)null,
            };
            if (colour is not { } col) continue;
            if (box.Object.Tag is "Exit" or "Shop") c.Box(box.WorldCentre, box.Size, box.Object.Rotation, col.WithAlpha(0.75f));
            else c.Disc(box.WorldCentre, 0.9f, col, ring: Colour.Black);
        }
        foreach (var o in engine.Objects.Where(o => o.Layer == SceneKit.PickupLayer && o.Name.EndsWith("(Clone)", StringComparison.Ordinal)))
            c.Disc(o.Position, 1f, new Colour(0.1f, 0.1f, 0.1f), ring: new Colour(1f, 0.85f, 0.2f));

        var patrol = new[] { new Colour(0.95f, 0.5f, 0.1f), new Colour(0.9f, 0.3f, 0.6f), new Colour(0.2f, 0.7f, 0.9f), new Colour(0.75f, 0.85f, 0.2f) };
        int k = 0;
        foreach (var n in engine.All<NPCMove>())
        {
            // The palette wraps, so a fifth patrol takes the first colour again.
            var col = patrol[k++ % patrol.Length];
            var stops = n.waypoints.Select(w => w.Position).ToList();
            // The modulo closes the loop: three stops give 0 to 1, 1 to 2 and 2 to 0. With no
            // stops the body never runs, so there is no division by zero.
            for (int i = 0; i < stops.Count; i++) c.Line(stops[i], stops[(i + 1) % stops.Count], col, 1);
            foreach (var s in stops) c.Disc(s, 0.8f, col);
            c.Disc(n.Object.Position, 1.4f, col, ring: Colour.Black);
        }
        // The level must contain both a sniperNPC and a BossNPC, as the results are used without a
        // null check.
        c.Disc(engine.FindScript<sniperNPC>()!.Object.Position, 2f, new Colour(0.85f, 0.1f, 0.1f), ring: Colour.White);
        c.Disc(engine.FindScript<BossNPC>()!.Object.Position, 2.2f, new Colour(0.35f, 0.05f, 0.05f), ring: Colour.White);

        var start = GameScene.PlayerStart;
        c.Disc(start, 1.6f, new Colour(0.2f, 0.45f, 1f), ring: Colour.White);
        c.Line(start, start + new Vector3(0, 0, 5), new Colour(0.2f, 0.45f, 1f), 2);

        for (int i = 0; i < RaidLevel.Districts.Length; i++)
        {
            // District corners are two-dimensional, with their Y holding the level's z, hence
            // mid.Y in the third place below.
            var (_, min, max) = RaidLevel.Districts[i];
            var mid = (min + max) / 2f;
            c.Number(new Vector3(mid.X, 0, mid.Y), i + 1);
        }
        return (c.Pixels, c.Size, c.Size);
    }

    /// <summary>Shades the ground where the sniper's ray meets a standing player's middle before anything else.</summary>
    private static void Sightlines(Engine engine, Canvas c)
    {
        var sniper = engine.FindScript<sniperNPC>()!.Object;
        var from = sniper.Position;
        var seen = new Colour(0.85f, 0.45f, 0.4f);
        // Samples the centres of one-unit cells, so the one-unit squares painted below tile
        // without overlapping.
        for (float z = -RaidLevel.Half + 0.5f; z < RaidLevel.Half; z += 1f)
            for (float x = -RaidLevel.Half + 0.5f; x < RaidLevel.Half; x += 1f)
            {
                var to = new Vector3(x, 1f, z);
                var d = to - from;
                float len = d.Length();
                if (len > sniper.Get<sniperNPC>()!.range) continue;
                // The ray stops 0.3 short of the target point. A cell is left unshaded only when
                // the reported hit is neither a trigger nor on the player layer; no hit at all
                // counts as seen.
                if (engine.Physics.Raycast(from, d / len, len - 0.3f, out var hit) && !hit.Collider.IsTrigger && hit.Object.Layer != SceneKit.PlayerLayer) continue;
                c.Box(to, new Vector3(1f, 0, 1f), Quaternion.Identity, seen);
            }
    }

    /// <summary>An RGBA picture of the ground from above: north (+z) up, east (+x) right.</summary>
    private sealed class Canvas
    {
        private readonly float _half;
        public readonly int Size;
        public readonly byte[] Pixels;

        public Canvas(float half)
        {
            _half = half;
            // With a half of 50 this gives 2 * 50 * 4 + 16 = 416 pixels a side.
            Size = (int)(2 * half * PixelsPerUnit) + 2 * Margin;
            Pixels = new byte[Size * Size * 4];
        }

        /// <summary>
        /// Pixel rows grow southwards, so z is subtracted. With a half of 50, the level's origin
        /// lands on (208, 208) and z = 50 on row 8, just inside the margin.
        /// </summary>
        private Vector2 ToPixel(Vector3 p) => new(Margin + (p.X + _half) * PixelsPerUnit, Margin + (_half - p.Z) * PixelsPerUnit);

        public void Fill(Colour c)
        {
            for (int y = 0; y < Size; y++) for (int x = 0; x < Size; x++) Put(x, y, c);
        }

        /// <summary>
        /// Clips to the canvas, so shapes may run past its edge without checking. Alpha only
        /// weights the blend; the stored pixel is always opaque.
        /// </summary>
        private void Put(int x, int y, Colour c)
        {
            if (x < 0 || y < 0 || x >= Size || y >= Size) return;
            int i = (y * Size + x) * 4;
            float a = Math.Clamp(c.a, 0f, 1f);
            Pixels[i] = Mix(Pixels[i], c.r, a);
            Pixels[i + 1] = Mix(Pixels[i + 1], c.g, a);
            Pixels[i + 2] = Mix(Pixels[i + 2], c.b, a);
            Pixels[i + 3] = 255;
        }

        private static byte Mix(byte under, float over, float a) => (byte)Math.Clamp((int)MathF.Round(under * (1 - a) + Math.Clamp(over, 0f, 1f) * 255f * a), 0, 255);

        /// <summary>A box's footprint, turned as it stands; filled, or its edge only.</summary>
        public void Box(Vector3 centre, Vector3 size, Quaternion rotation, Colour c, bool outline = false)
        {
            var ax = Vector3.Transform(Vector3.UnitX, rotation);
            var az = Vector3.Transform(Vector3.UnitZ, rotation);
            // An axis pointing straight up projects to (0, 0), which would normalise to NaN; the
            // tiny nudge turns it into a plain world axis instead.
            var u = Vector2.Normalize(new Vector2(ax.X, ax.Z) + new Vector2(1e-6f, 0));
            var v = Vector2.Normalize(new Vector2(az.X, az.Z) + new Vector2(0, 1e-6f));
            float hx = size.X / 2f, hz = size.Z / 2f;
            // Half the footprint's diagonal bounds the scan whatever way the box is turned: 4 by 3
            // gives 2.5.
            float reach = MathF.Sqrt(hx * hx + hz * hz);
            var lo = ToPixel(centre + new Vector3(-reach, 0, reach));
            var hi = ToPixel(centre + new Vector3(reach, 0, -reach));
            float edge = 1f / PixelsPerUnit;
            for (int y = (int)lo.Y; y <= (int)hi.Y; y++)
                for (int x = (int)lo.X; x <= (int)hi.X; x++)
                {
                    // Inverts ToPixel at the pixel's centre, so the inside test runs in level
                    // units along the box's own axes.
                    var world = new Vector2((x + 0.5f - Margin) / PixelsPerUnit - _half, _half - (y + 0.5f - Margin) / PixelsPerUnit);
                    var d = world - new Vector2(centre.X, centre.Z);
                    float a = MathF.Abs(Vector2.Dot(d, u)), b = MathF.Abs(Vector2.Dot(d, v));
                    // Widens anything thinner than a pixel to 0.25 units across, so a thin wall
                    // cannot slip between pixel centres and vanish.
                    float ex = MathF.Max(hx, edge * 0.5f), ez = MathF.Max(hz, edge * 0.5f);
                    if (a > ex || b > ez) continue;
                    // Leaves a band one pixel wide inside each side.
                    if (outline && a < ex - edge && b < ez - edge) continue;
                    Put(x, y, c);
                }
        }

        /// <summary>
        /// The radius is in level units, but the ring is the outer 1.2 pixels at any size: radius
        /// 1.4 is 5.6 pixels, ringed beyond 4.4.
        /// </summary>
        public void Disc(Vector3 centre, float radius, Colour c, Colour? ring = null)
        {
            var p = ToPixel(centre);
            float r = radius * PixelsPerUnit;
            for (int y = (int)(p.Y - r - 1); y <= (int)(p.Y + r + 1); y++)
                for (int x = (int)(p.X - r - 1); x <= (int)(p.X + r + 1); x++)
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), p);
                    if (d > r) continue;
                    Put(x, y, ring is { } rc && d > r - 1.2f ? rc : c);
                }
        }

        public void Line(Vector3 from, Vector3 to, Colour c, int width)
        {
            var a = ToPixel(from);
            var b = ToPixel(to);
            // The extra step keeps the divisor at least 1 when both ends coincide, and keeps
            // samples under a pixel apart so the line has no gaps. Samples can hit the same pixel
            // repeatedly, so a translucent colour would build up.
            int steps = (int)MathF.Ceiling(Vector2.Distance(a, b)) + 1;
            for (int i = 0; i <= steps; i++)
            {
                var p = Vector2.Lerp(a, b, i / (float)steps);
                // Covers 2 * width - 1 pixels each way: width 1 gives one, width 2 gives three.
                for (int dy = -width + 1; dy < width; dy++)
                    for (int dx = -width + 1; dx < width; dx++) Put((int)p.X + dx, (int)p.Y + dy, c);
            }
        }

        // Digits of five rows of three, drawn in blocks.
        private static readonly string[] Digits =
        {
            "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
            "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
        };

        /// <summary>A district's number in a white disc.</summary>
        public void Number(Vector3 at, int n)
        {
            const int block = 3;
            Disc(at, 3.2f, new Colour(1f, 1f, 1f, 0.9f), ring: Colour.Black);
            var p = ToPixel(at);
            // The remainder keeps the index within the ten glyphs, so a single digit is drawn.
            var glyph = Digits[n % 10];
            for (int row = 0; row < 5; row++)
                for (int col = 0; col < 3; col++)
                {
                    if (glyph[row * 3 + col] != '1') continue;
                    // Each set cell becomes a 3 by 3 block, making the digit 9 by 15 pixels; the
                    // offsets of 4 and 7 centre it on the disc.
                    for (int y = 0; y < block; y++)
                        for (int x = 0; x < block; x++)
                            Put((int)p.X - 4 + col * block + x, (int)p.Y - 7 + row * block + y, Colour.Black);
                }
        }
    }
}
