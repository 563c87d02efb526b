/*
 * Lays out the whole raid level from hand-placed coordinates. Build makes the environment and the
 * ground first, then runs one private builder per area, and hands over to LevelDressing last. The
 * builders place their pieces through LevelKit and read nothing back from each other, so the areas
 * fit together only because their numbers agree. The ground's top is y = 0, +z is north and +x is
 * east, and a yaw of 0 leaves a piece's length along z. Districts and Walkable are plain data
 * beside the geometry and must be kept in step with it by hand.
 */
using System.Numerics;
using Kelmora.Platform;
using static Kelmora.Game.Scenes.LevelKit;

namespace Kelmora.Game.Scenes;

/// <summary>
/// The raid level: a walled 180 × 180 ground (x and z from −90 to 90) of named districts. The player starts in the
/// spawn yard in the south-west corner and leaves by the gate in the north-west corner; the sniper's tower stands
/// east of the middle, the boss holds the north-east compound.
/// </summary>
public static class RaidLevel
{
    /// <summary>
    /// The centre line of the outer walls. They are 1 thick, so their inner faces lie at 89.5,
    /// which is the 0.5 inset used by Walkable. Most positions inside the level, the Districts
    /// among them, are literals: changing this moves the outer walls, the ground's edge and the
    /// walls that run up to them, but not the contents.
    /// </summary>
    public const float Half = 90f;

    /// <summary>The districts a player can name, as rectangles on the ground (x from, z from, x to, z to).</summary>
    public static readonly (string name, Vector2 min, Vector2 max)[] Districts =
    {
        ("Spawn yard", new(-90, -90), new(-62, -60)),
        ("Trader's booth", new(-70, -80), new(-62, -72)),
        ("Checkpoint", new(-90, -48), new(-46, -20)),
        ("Warehouses", new(-90, 0), new(-28, 44)),
        ("Industrial yard", new(-40, -90), new(90, -42)),
        ("Ruins", new(-16, 2), new(12, 26)),
        ("Sniper tower", new(34, -6), new(46, 6)),
        ("Boss compound", new(46, 46), new(90, 90)),
        ("Extraction gate", new(-90, 48), new(-70, 90)),
    };

    /// <summary>The walkable ground inside the outer walls.</summary>
    public static readonly (Vector2 min, Vector2 max) Walkable = (new(-Half + 0.5f, -Half + 0.5f), new(Half - 0.5f, Half - 0.5f));

    /// <summary>
    /// These tints are shared between areas, so a change to one shows in several places. This one
    /// colours the outer walls, the exit corridor, the compound and the yard, and goes through
    /// Shade for the rubble and the bunker.
    /// </summary>
    private static readonly Colour ConcreteGrey = new(0.62f, 0.61f, 0.58f);
    private static readonly Colour BrickRed = new(0.62f, 0.36f, 0.28f);
    private static readonly Colour PlasterWhite = new(0.78f, 0.75f, 0.68f);
    private static readonly Colour MetalGrey = new(0.5f, 0.52f, 0.54f);
    private static readonly Colour CraneYellow = new(0.85f, 0.66f, 0.12f);
    private static readonly Colour Wood = new(0.55f, 0.4f, 0.25f);

    /// <summary>
    /// Fills the engine's scene and returns nothing; no handle to the pieces is kept. Many pieces
    /// share a name ("Crate", "Wall North", "Road"), so a name does not pick out a single object.
    /// </summary>
    public static void Build(Engine e)
    {
        e.CreateObject("Environment").Add(new Environment3D());
        // The block is 1 high and centred at −0.5, which puts its top at y = 0, the floor every
        // other height is measured from. The extra 4 carries it 2 units past the wall centre
        // lines, so the walls and the exit gate stand on it. It goes on the ground layer, unlike
        // the pieces made through Solid.
        var ground = SceneKit.Block(e, "Ground", new Vector3(0, -0.5f, 0), new Vector3(2 * Half + 4, 1, 2 * Half + 4), new Colour(0.5f, 0.47f, 0.42f), layer: SceneKit.GroundLayer);
        ground.Get<Visual>()!.Material = Material.Gravel;
        Roads(e);
        OuterWalls(e);
        SpawnYard(e);
        Checkpoint(e);
        Warehouses(e);
        ExtractionGate(e);
        Ruins(e);
        SniperTower(e);
        BossCompound(e);
        IndustrialYard(e);
        OpenGround(e);
        LevelDressing.Build(e);
    }

    /// <summary>
    /// Roads and grass are boxes 0.02 thick with no collider, so walking and rays meet the ground
    /// block beneath them. Their tops lie only slightly above y = 0.
    /// </summary>
    private static void Roads(Engine e)
    {
        var asphalt = new Colour(0.3f, 0.3f, 0.31f);
        // The west road stops at the brick warehouse's walls and goes on past it: the hall has a floor of its own.
        Decor(e, "Road", Primitive.Box, new Vector3(-78, 0.01f, -26.1f), new Vector3(9, 0.02f, 67.8f), Material.Asphalt, asphalt);
        // The warehouse's south and north walls are centred on z = 8 and z = 32 and are 0.4 thick,
        // so their outer faces lie at 7.8 and 32.2. The first strip runs from −60 to 7.8 and this
        // one from 32.2 to 50; move the warehouse and both must be cut again.
        Decor(e, "Road", Primitive.Box, new Vector3(-78, 0.01f, 41.1f), new Vector3(9, 0.02f, 17.8f), Material.Asphalt, asphalt);
        // This road crosses the other three, so it sits 0.006 higher than they do: its top is at
        // 0.026 against 0.02. At equal heights the overlapping surfaces would share a plane and
        // flicker.
        Decor(e, "Road", Primitive.Box, new Vector3(8, 0.016f, -14), new Vector3(164, 0.02f, 9), Material.Asphalt, asphalt);
        Decor(e, "Road", Primitive.Box, new Vector3(0, 0.01f, -48), new Vector3(10, 0.02f, 60), Material.Asphalt, asphalt);
        Decor(e, "Road", Primitive.Box, new Vector3(64, 0.01f, 16), new Vector3(8, 0.02f, 60), Material.Asphalt, asphalt);
        foreach (var (x, z) in new[] { (10f, 60f), (-30f, 62f), (30f, 70f), (-20f, -28f) })
            Decor(e, "Grass", Primitive.Box, new Vector3(x, 0.012f, z), new Vector3(16, 0.02f, 12), Material.Grass, new Colour(0.36f, 0.44f, 0.26f));
    }

    /// <summary>
    /// An opening's first number is the distance from the wall's start to the opening's middle. In
    /// the north wall, 10 with a width of 8 leaves x from −84 to −76 free. Its top equals the
    /// wall's height, so the piece above it has no height and Wall drops it.
    /// </summary>
    private static void OuterWalls(Engine e)
    {
        // The north wall leaves room for the extraction gate, which closes it.
        Wall(e, "Wall North", new(-Half, Half), new(Half, Half), 5, 1, Material.Concrete, ConcreteGrey, new Opening(10, 8, 0, 5));
        Wall(e, "Wall South", new(-Half, -Half), new(Half, -Half), 5, 1, Material.Concrete, ConcreteGrey);
        Wall(e, "Wall East", new(Half, -Half), new(Half, Half), 5, 1, Material.Concrete, ConcreteGrey);
        Wall(e, "Wall West", new(-Half, -Half), new(-Half, Half), 5, 1, Material.Concrete, ConcreteGrey);
    }

    /// <summary>Where the player starts: a walled corner open to the north, with the trader's booth on its east wall.</summary>
    private static void SpawnYard(Engine e)
    {
        Wall(e, "Spawn Wall", new(-62, -Half), new(-62, -60), 4, 0.6f, Material.Brick, BrickRed);
        // The way out of the yard: 5.5 from the west end and 9 wide gives x from −89 to −80. It is
        // as high as the wall, so nothing is left over it.
        Wall(e, "Spawn Wall", new(-Half, -60), new(-62, -60), 4, 0.6f, Material.Brick, BrickRed, new Opening(5.5f, 9, 0, 4));
        Crate(e, -86, -86, 1.5f, 10);
        // Stacked on the crate before it: same x and z, with a base height equal to that crate's
        // size of 1.5. Moving or resizing the lower crate means changing this one too.
        Crate(e, -86, -86, 1.1f, 35, 1.5f);
        Crate(e, -76, -67, 1.5f, 0);
        foreach (var (x, z) in new[] { (-88.6f, -70f), (-88.6f, -71f), (-87.7f, -70.5f), (-63.5f, -88.5f), (-64.4f, -88.6f) })
            Barrel(e, x, z, new Colour(0.25f, 0.35f, 0.5f));
        Solid(e, "Pallet", new Vector3(-70, 0.08f, -88), new Vector3(1.2f, 0.16f, 1f), Material.WoodPlanks, Wood);
        // The base height of 0.16 is the top of the pallet, which is 0.16 high and centred at
        // 0.08.
        Crate(e, -70, -88, 0.9f, 8, 0.16f);
        Decor(e, "Lamp Post", Primitive.Box, new Vector3(-63, 2.6f, -62), new Vector3(0.15f, 5.2f, 0.15f), Material.PaintedMetal, new Colour(0.2f, 0.2f, 0.2f));
        Crate(e, -74.4f, -67.4f, 1.5f, 15);

        // The trader's booth: a plank kiosk with a counter, an awning and a sign, its back on the wall.
        Solid(e, "Trader Booth", new Vector3(-63.8f, 1.4f, -76), new Vector3(3, 2.8f, 6), Material.WoodPlanks, Wood);
        // The booth's back touches the wall's inner face at x = −62.3 and its front is at −65.3.
        // The counter starts at −65.6, solid and 1.1 high, while the awning and sign have no
        // collider and stop nobody.
        Solid(e, "Trader Counter", new Vector3(-66, 0.55f, -76), new Vector3(0.8f, 1.1f, 5), Material.WoodPlanks, LevelKit.Shade(Wood, 0.8f));
        Decor(e, "Trader Awning", Primitive.Box, new Vector3(-65.8f, 3f, -76), new Vector3(4.6f, 0.12f, 6.8f), Material.PaintedMetal, new Colour(0.75f, 0.55f, 0.12f), 0);
        Decor(e, "Trader Sign", Primitive.Box, new Vector3(-65.3f, 3.5f, -76), new Vector3(0.1f, 0.7f, 3.6f), Material.PaintedMetal, new Colour(0.9f, 0.75f, 0.2f));
    }

    /// <summary>Across the west road: a guard booth, a raised boom, road barriers in a chicane and a sandbag nest.</summary>
    private static void Checkpoint(Engine e)
    {
        // Openings on the south and north sides are measured from the west corner along 3.4 units.
        // The east and west walls start 0.4 further in and are 2.6 long, so 1.7 is the middle of
        // the first pair and 1.3 the middle of the second. The door faces the road.
        Building(e, "Checkpoint Booth", new(-70, -32), new(3.4f, 3.4f), 2.8f, Material.Plaster, PlasterWhite,
            south: new[] { Opening.Window(1.7f, 2f) }, east: new[] { Opening.Window(1.3f, 1.6f) },
            north: new[] { Opening.Window(1.7f, 2f) }, west: new[] { Opening.Door(1.3f, 1.4f) }, roof: Material.PaintedMetal);
        Solid(e, "Boom Post", new Vector3(-73.5f, 0.6f, -36), new Vector3(0.5f, 1.2f, 0.5f), Material.PaintedMetal, new Colour(0.8f, 0.15f, 0.12f));
        var boom = Decor(e, "Boom", Primitive.Box, new Vector3(-76.5f, 3.4f, -36), new Vector3(0.16f, 0.16f, 6.5f), Material.PaintedMetal, new Colour(0.9f, 0.88f, 0.84f), 90);
        // Replaces the flat yaw given above. The right-hand rotation applies first, so the bar is
        // tilted about its own x axis and then turned across the road. In the other order the bar
        // would already lie along x, and the tilt would only roll it in place.
        boom.LocalRotation = VectorMath.Euler(0, 90, 0) * VectorMath.Euler(-40, 0, 0);
        foreach (var (x, z, yaw) in new[] { (-86f, -38f, 90f), (-80f, -34f, 90f), (-86f, -30f, 90f), (-66f, -40f, 0f), (-50f, -30f, 20f) })
            Barrier(e, x, z, yaw);
        // Three runs form a U: an 8 long front at z = −38 and two arms going north from its ends.
        // The arms reuse the front's end points so that no gap opens at the corners.
        Sandbags(e, new(-64, -38), new(-56, -38));
        Sandbags(e, new(-64, -38), new(-64, -34.5f));
        Sandbags(e, new(-56, -38), new(-56, -34.5f));
        Sandbags(e, new(-84, -44), new(-80, -44));
        CarWreck(e, -52, -46, 25, new Colour(0.35f, 0.4f, 0.45f));
        Crate(e, -74, -27, 1.5f, 15);
        Crate(e, -62, -26, 1.5f, 0);
    }

    /// <summary>Two warehouses with doors, windows and shelved halls, a lane between them.</summary>
    private static void Warehouses(Engine e)
    {
        // A: brick, against the west wall.
        Building(e, "Warehouse", new(-75, 20), new(29, 24), 7, Material.Brick, BrickRed,
            south: new[] { Opening.Window(3.5f), Opening.Door(9.5f, 3.6f), Opening.Window(16), Opening.Window(21), Opening.Window(25.5f) },
            east: new[] { Opening.Window(4), Opening.Door(11.6f, 3f), Opening.Window(19) },
            north: new[] { Opening.Window(4), Opening.Window(10), Opening.Door(19.5f, 3.6f), Opening.Window(25) },
            west: Array.Empty<Opening>());
        Solid(e, "Shelf", new Vector3(-84, 1.3f, 20), new Vector3(1.2f, 2.6f, 10), Material.PaintedMetal, MetalGrey);
        // Spans z from 15 to 25 just inside the east door, whose middle is at z = 20. At 2.6 high
        // and solid, it closes the straight view into the hall, and whoever enters there has to go
        // round it.
        Solid(e, "Shelf", new Vector3(-66, 1.3f, 20), new Vector3(1.2f, 2.6f, 10), Material.PaintedMetal, MetalGrey);
        Crate(e, -75, 15, 1.5f, 0);
        Crate(e, -77, 24, 1.5f, 20);
        Crate(e, -77, 24, 1f, 50, 1.5f);
        Crate(e, -86, 11, 1.5f, 0);

        // B: corrugated sheds, a loading door south.
        Building(e, "Warehouse", new(-40, 22), new(20, 28), 6, Material.CorrugatedMetal, new Colour(0.48f, 0.55f, 0.58f),
            south: new[] { Opening.Door(6, 4), Opening.Window(14) },
            east: new[] { Opening.Window(6), Opening.Window(13.6f), Opening.Window(21) },
            north: new[] { Opening.Window(5), Opening.Door(14, 3) },
            west: new[] { Opening.Window(5), Opening.Door(13.6f, 3), Opening.Window(22) });
        Solid(e, "Shelf", new Vector3(-34, 1.3f, 22), new Vector3(1.2f, 2.6f, 12), Material.PaintedMetal, MetalGrey);
        Crate(e, -45, 28, 1.5f, 10);
        Crate(e, -45, 14, 2f, 0);

        // The lane between them.
        Crate(e, -57, 8, 1.5f, 30);
        // With the sheds' west wall at x = −50 and the brick hall's east wall at −60.5, the lane
        // is about 10 wide. Cover here has to leave both facing doors, at z = 20 and z = 22,
        // passable.
        Crate(e, -53, 24, 1.5f, 0);
        Crate(e, -53, 24, 1f, 20, 1.5f);
        Container(e, -56, 34, 0, new Colour(0.25f, 0.4f, 0.6f));
        Crate(e, -48, 40, 1.5f, 0);
        Crate(e, -62, 41, 1.5f, 15);
    }

    /// <summary>The gate the player leaves by: a walled corridor in the north-west corner, a green flare and a sign.</summary>
    private static void ExtractionGate(Engine e)
    {
        // Forms the corridor's east side; the level's own west wall is the other side. It runs up
        // into the north wall, leaving the south end open as the way in.
        Wall(e, "Exit Wall", new(-70, 48), new(-70, Half), 5, 0.8f, Material.Concrete, ConcreteGrey);
        Crate(e, -85, 56, 1.5f, 0);
        Crate(e, -75, 64, 1.5f, 25);
        Crate(e, -84, 71, 1.5f, 0);
        Barrier(e, -76, 76, 0);

        var green = new Colour(0.15f, 0.55f, 0.25f);
        // Fills the opening left in the north wall exactly: 8 wide around x = −80 and 5 high. It
        // stands within that wall's thickness, from z = 90.15 to 90.45, so a change to the opening
        // must be repeated here.
        Solid(e, "Exit Gate", new Vector3(-80, 2.5f, Half + 0.3f), new Vector3(8, 5, 0.3f), Material.PaintedMetal, green);
        // The posts are 1.2 wide and their inner faces fall on the opening's edges, −84 and −76.
        // They cover the seams between gate and wall.
        Solid(e, "Exit Gate Post", new Vector3(-84.6f, 3, Half), new Vector3(1.2f, 6, 1.2f), Material.Concrete, ConcreteGrey);
        Solid(e, "Exit Gate Post", new Vector3(-75.4f, 3, Half), new Vector3(1.2f, 6, 1.2f), Material.Concrete, ConcreteGrey);

        var sign = Decor(e, "Exit Sign", Primitive.Box, new Vector3(-80, 6.2f, Half - 0.5f), new Vector3(6.4f, 1.6f, 0.15f), Material.PaintedMetal, new Colour(0.1f, 0.5f, 0.2f));
        // "EXIT" in bars on the board, facing into the level (−z).
        var white = new Colour(0.95f, 0.95f, 0.92f);
        // Places one bar in the sign's own space, so the letters move with the board. The board is
        // 0.15 thick with its front at −0.075; a bar 0.03 thick centred at −0.09 touches that face
        // and stands out from it instead of sinking in.
        void Bar(float x, float y, float w, float h, float roll = 0f) =>
            Part(sign, "Exit Letter", Primitive.Box, new Vector3(x, y, -0.09f), new Vector3(w, h, 0.03f), white, Material.Default, VectorMath.Euler(0, 0, roll));
        // Letters are 1.1 high around y = 0. The outer arms sit at ±0.47 and are 0.16 thick, so
        // they end at ±0.55, level with the ends of the upright.
        Bar(-2.0f, 0, 0.16f, 1.1f); Bar(-1.7f, 0.47f, 0.6f, 0.16f); Bar(-1.7f, 0, 0.5f, 0.16f); Bar(-1.7f, -0.47f, 0.6f, 0.16f); // E
        // The crossed bars are longer than the uprights because leaning 35 degrees shortens their
        // height: 1.25 × cos 35° is about 1.02, and the bar's thickness brings it to about 1.1.
        Bar(-0.55f, 0, 0.16f, 1.25f, 35); Bar(-0.55f, 0, 0.16f, 1.25f, -35); // X
        Bar(0.5f, 0, 0.16f, 1.1f); // I
        Bar(1.55f, 0.47f, 0.8f, 0.16f); Bar(1.55f, 0, 0.16f, 1.1f); // T

        // An object with no shape of its own that holds the stick, light and glow, so the flare
        // moves as one. At 0.15 up, half the stick's length, the stick's lower end rests on the
        // ground.
        var flare = e.CreateObject("Exit Flare");
        flare.LocalPosition = new Vector3(-80, 0.15f, 86.5f);
        Part(flare, "Flare Stick", Primitive.Cylinder, Vector3.Zero, new Vector3(0.08f, 0.3f, 0.08f), new Colour(0.7f, 0.1f, 0.1f), Material.Polymer);
        var light = Part(flare, "Flare Light", Primitive.Sphere, new Vector3(0, 0.2f, 0), new Vector3(0.22f), new Colour(0.5f, 1f, 0.55f), Material.Default);
        light.Get<Visual>()!.Unlit = true;
        light.Get<Visual>()!.Glow = 9f;
        // A halo 1.6 across around the small light. Its alpha of 0.22 keeps the light inside it
        // visible.
        var glow = Part(flare, "Flare Glow", Primitive.Sphere, new Vector3(0, 0.3f, 0), new Vector3(1.6f), new Colour(0.3f, 1f, 0.4f, 0.22f), Material.Default);
        glow.Get<Visual>()!.Unlit = true;
    }

    /// <summary>A house with its roof gone: broken plaster walls of many heights, a corner two storeys high, a floor left hanging.</summary>
    private static void Ruins(Engine e)
    {
        // Each row is x, z, length, height and yaw. A yaw of 90 turns the length along x, so (−8,
        // 24, 8, 7, 90) covers x from −12 to −4 at z = 24.
        foreach (var (x, z, len, height, yaw) in new (float, float, float, float, float)[]
        {
            (-9, 4, 6, 3.2f, 90), (-1, 4, 3, 1.4f, 90), (5, 4, 4, 4.4f, 90),
            (-12, 9, 10, 5.5f, 0), (-12, 20, 8, 7f, 0),
            (10, 8, 8, 2.2f, 0), (10, 19, 6, 3.6f, 0),
            (-8, 24, 8, 7f, 90), (4, 24, 6, 2.6f, 90),
            (-2, 14, 5, 1.6f, 90),
        })
        {
            // Centred at half its own height, so every wall stands on the ground whatever its
            // height.
            var mid = new Vector3(x, height / 2f, z);
            Solid(e, "Ruin Wall", mid, new Vector3(0.5f, height, len), Material.Plaster, PlasterWhite, yaw);
        }
        // What is left of the upper floor, on the tall corner.
        Solid(e, "Ruin Floor", new Vector3(-8, 3.4f, 20), new Vector3(8, 0.3f, 8), Material.Concrete, ConcreteGrey);
        Solid(e, "Ruin Pillar", new Vector3(-4.2f, 1.6f, 16.2f), new Vector3(0.5f, 3.2f, 0.5f), Material.Concrete, ConcreteGrey);
        foreach (var (x, z, s, yaw) in new[] { (2f, 18f, 1.3f, 20f), (-6f, 8f, 1.1f, 45f), (7f, 12f, 1.2f, 10f) })
            Solid(e, "Rubble", new Vector3(x, s / 2f, z), new Vector3(s * 1.6f, s, s), Material.Concrete, LevelKit.Shade(ConcreteGrey, 0.85f), yaw);
        // Low pieces, 0.3 high, without a collider, so they do not catch anyone's feet. The larger
        // blocks above are solid and serve as cover.
        foreach (var (x, z, yaw) in new[] { (0f, 8f, 30f), (-4f, 20f, 70f), (6f, 22f, 10f), (-14f, 14f, 50f) })
            Decor(e, "Rubble", Primitive.Box, new Vector3(x, 0.15f, z), new Vector3(1.4f, 0.3f, 0.9f), Material.Concrete, LevelKit.Shade(ConcreteGrey, 0.8f), yaw);
    }

    /// <summary>The sniper's tower: four legs, the post the sniper stands on, a rail and a roof, a ladder.</summary>
    private static void SniperTower(Engine e)
    {
        // The tower is placed around the sniper's own position, whose Y is used as world z. Moving
        // the sniper takes the tower, its sandbags and its crate along, but not the "Sniper tower"
        // rectangle in Districts, which is written out in numbers.
        var at = GameSceneEnemies.SniperAt;
        // The height of the deck's surface: the sniper's held height less that of a soldier on the
        // ground. The legs are this minus 0.3, the deck's thickness, so the difference has to stay
        // well above 0.3.
        float top = GameSceneEnemies.SniperHeldHeight - GameSceneEnemies.SoldierHeldHeight;
        var steel = new Colour(0.32f, 0.3f, 0.28f);
        foreach (var (dx, dz) in new[] { (-1.8f, -1.8f), (1.8f, -1.8f), (-1.8f, 1.8f), (1.8f, 1.8f) })
        {
            Solid(e, "Tower Leg", new Vector3(at.X + dx, (top - 0.3f) / 2f, at.Y + dz), new Vector3(0.35f, top - 0.3f, 0.35f), Material.PaintedMetal, steel);
            // Starts at the deck's surface and ends 3.2 above it, just inside the roof slab.
            // Posts, rails, roof and ladder have no collider, so they block neither the sniper's
            // shots nor those aimed at the sniper.
            Decor(e, "Roof Post", Primitive.Box, new Vector3(at.X + dx, top + 1.6f, at.Y + dz), new Vector3(0.12f, 3.2f, 0.12f), Material.PaintedMetal, steel);
        }
        // Its top is where the sniper's feet rest at its held height.
        Solid(e, "Sniper Post", new Vector3(at.X, top - 0.15f, at.Y), new Vector3(4.4f, 0.3f, 4.4f), Material.WoodPlanks, Wood);
        foreach (var (dx, dz, yaw) in new[] { (0f, -2.1f, 90f), (0f, 2.1f, 90f), (-2.1f, 0f, 0f), (2.1f, 0f, 0f) })
            Decor(e, "Tower Rail", Primitive.Box, new Vector3(at.X + dx, top + 0.55f, at.Y + dz), new Vector3(0.08f, 0.08f, 4.2f), Material.PaintedMetal, steel, yaw);
        Decor(e, "Tower Roof", Primitive.Box, new Vector3(at.X, top + 3.25f, at.Y), new Vector3(5, 0.15f, 5), Material.CorrugatedMetal, MetalGrey);
        Decor(e, "Ladder", Primitive.Box, new Vector3(at.X + 2.4f, top / 2f, at.Y), new Vector3(0.08f, top, 0.7f), Material.PaintedMetal, steel);
        Sandbags(e, new(at.X - 5, at.Y - 4), new(at.X - 5, at.Y + 2));
        Crate(e, at.X + 5, at.Y + 5, 1.5f, 20);
    }

    /// <summary>The boss's compound: walls, an open gate, a bunker, and the boss's own sandbag nest.</summary>
    private static void BossCompound(Engine e)
    {
        Wall(e, "Compound Wall", new(46, 46), new(Half, 46), 4.5f, 0.8f, Material.Concrete, ConcreteGrey, new Opening(18, 8, 0, 4.5f));
        // Starts at 46.4, the inner face of the south wall, which is 0.8 thick around z = 46, so
        // the two do not overlap in the corner. The outer walls close the north and east sides.
        Wall(e, "Compound Wall", new(46, 46.4f), new(46, Half), 4.5f, 0.8f, Material.Concrete, ConcreteGrey);
        Solid(e, "Compound Gate Post", new Vector3(63.4f, 2.6f, 46), new Vector3(1.2f, 5.2f, 1.2f), Material.Concrete, ConcreteGrey);
        Solid(e, "Compound Gate Post", new Vector3(72.6f, 2.6f, 46), new Vector3(1.2f, 5.2f, 1.2f), Material.Concrete, ConcreteGrey);
        Solid(e, "Compound Gate", new Vector3(63.2f, 1.7f, 42.4f), new Vector3(0.15f, 3.4f, 6.4f), Material.PaintedMetal, new Colour(0.3f, 0.34f, 0.3f));

        // The openings from 1.5 to 2 are slits half a unit high, with wall left below and above.
        // The door at 8 is the middle of the 16 long south side. The west wall is 11.2 long after
        // the corners, which makes 5.6 its middle.
        Building(e, "Boss Bunker", new(78, 80), new(16, 12), 4, Material.Concrete, LevelKit.Shade(ConcreteGrey, 0.85f),
            south: new[] { new Opening(3, 1.4f, 1.5f, 2f), Opening.Door(8, 2.6f), new Opening(13, 1.4f, 1.5f, 2f) },
            east: Array.Empty<Opening>(), north: Array.Empty<Opening>(), west: new[] { new Opening(5.6f, 1.4f, 1.5f, 2f) }, roof: Material.Concrete);
        var b = GameSceneEnemies.BossAt;
        // The nest is laid out from the boss's position: an 8 long front 3 units south and one arm
        // on the west side. It stays open to the north and east and follows the boss if that
        // position changes.
        Sandbags(e, new(b.X - 4, b.Y - 3), new(b.X + 4, b.Y - 3));
        Sandbags(e, new(b.X - 4, b.Y - 3), new(b.X - 4, b.Y + 1));
        Container(e, 54, 70, 0, new Colour(0.55f, 0.2f, 0.15f));
        Container(e, 84, 58, 90, new Colour(0.3f, 0.35f, 0.25f));
        Crate(e, 56, 54, 1.5f, 0);
        Crate(e, 62, 60, 1.5f, 25);
    }

    /// <summary>The walled container yard in the south: stacks in rows, a gantry crane with a load hanging.</summary>
    private static void IndustrialYard(Engine e)
    {
        // The first opening, 40 from the west end and 10 wide, gives x from −5 to 5, the exact
        // width of the road that runs through it. The second gives x from 56 to 64.
        Wall(e, "Yard Wall", new(-40, -42), new(Half, -42), 4, 0.6f, Material.Concrete, ConcreteGrey, new Opening(40, 10, 0, 4), new Opening(100, 8, 0, 4));
        // Ends at −42.3, the outer south face of the wall above, to avoid overlapping it in the
        // corner.
        Wall(e, "Yard Wall", new(-40, -Half), new(-40, -42.3f), 4, 0.6f, Material.Concrete, ConcreteGrey, new Opening(24, 8, 0, 4));

        var blue = new Colour(0.2f, 0.33f, 0.55f);
        var rust = new Colour(0.55f, 0.27f, 0.16f);
        var green = new Colour(0.22f, 0.42f, 0.3f);
        var orange = new Colour(0.75f, 0.45f, 0.15f);
        var grey = new Colour(0.5f, 0.5f, 0.5f);
        Container(e, -30, -80, 90, blue, 12);
        // A container of tier 1 is raised by one container height, so it spans 2.6 to 5.2. Nothing
        // links it to the one below: position, yaw and length have to be repeated exactly, here
        // and in the stacks further down.
        Container(e, -30, -80, 90, rust, 12, tier: 1);
        Container(e, -30, -72, 90, green, 12);
        Container(e, -14, -52, 0, rust);
        Container(e, -10, -74, 0, orange);
        Container(e, 36, -80, 90, orange, 12);
        Container(e, 36, -80, 90, grey, 12, tier: 1);
        Container(e, 50, -62, 0, green, 12);
        Container(e, 66, -52, 90, blue, 12);
        Container(e, 72, -76, 0, rust, 12);
        Container(e, 72, -76, 0, blue, 12, tier: 1);
        Container(e, 82, -62, 0, grey);

        // The gantry crane straddles the middle of the yard; its load hangs over the ground.
        foreach (var (x, z) in new[] { (8f, -74f), (8f, -58f), (28f, -74f), (28f, -58f) })
            Solid(e, "Crane Leg", new Vector3(x, 7, z), new Vector3(0.8f, 14, 0.8f), Material.PaintedMetal, CraneYellow);
        // The legs are 14 high and the beam's underside is at 14.6 − 0.6 = 14, so it rests on
        // them. Its length of 21 covers both legs of a side, from x = 7.5 to 28.5.
        Solid(e, "Crane Beam", new Vector3(18, 14.6f, -74), new Vector3(21, 1.2f, 1.2f), Material.PaintedMetal, CraneYellow);
        Solid(e, "Crane Beam", new Vector3(18, 14.6f, -58), new Vector3(21, 1.2f, 1.2f), Material.PaintedMetal, CraneYellow);
        // Bridges the two beams: 17 long around z = −66, it reaches just past −74 and −58.
        Solid(e, "Crane Trolley", new Vector3(18, 15.5f, -66), new Vector3(2.5f, 0.8f, 17), Material.PaintedMetal, LevelKit.Shade(CraneYellow, 0.8f));
        // Runs from 9.5 to 15.1, from the top of the load to the underside of the trolley.
        // Changing the height of either means a new length and centre here.
        Decor(e, "Crane Cable", Primitive.Box, new Vector3(18, 12.3f, -66), new Vector3(0.06f, 5.6f, 0.06f), Material.GunMetal, new Colour(0.15f, 0.15f, 0.15f));
        // Solid, but its underside is at 6.9, so there is room to walk beneath it.
        Solid(e, "Crane Load", new Vector3(18, 8.2f, -66), new Vector3(6, 2.6f, 2.4f), Material.CorrugatedMetal, blue);

        foreach (var (x, z, yaw) in new[] { (-22f, -60f, 0f), (0f, -66f, 15f), (18f, -84f, 0f), (40f, -50f, 30f), (60f, -70f, 0f), (56f, -86f, 10f), (-34f, -50f, 0f) })
            Crate(e, x, z, 1.5f, yaw);
        // Sits on the 1.5 crate placed at (0, −66) by the loop above, turned differently from it.
        Crate(e, 0, -66, 1f, 40, 1.5f);
        foreach (var (x, z, yaw) in new[] { (-6f, -46f, 90f), (24f, -50f, 0f), (16f, -80f, 90f) })
            Barrier(e, x, z, yaw);
    }

    /// <summary>Cover scattered over the open ground between the districts.</summary>
    private static void OpenGround(Engine e)
    {
        CarWreck(e, -22, -20, 30, new Colour(0.5f, 0.2f, 0.15f));
        CarWreck(e, 14, -24, 80, new Colour(0.3f, 0.35f, 0.3f));
        CarWreck(e, -36, 58, 120, new Colour(0.45f, 0.42f, 0.35f));
        CarWreck(e, 26, 60, 10, new Colour(0.25f, 0.28f, 0.4f));
        foreach (var (x, z, yaw) in new[] { (-34f, -30f, 0f), (-10f, -34f, 90f), (26f, -30f, 60f), (-40f, -8f, 90f), (4f, -6f, 0f), (20f, 10f, 90f), (44f, 26f, 0f), (-26f, 30f, 0f), (-60f, 60f, 90f), (6f, 44f, 0f) })
            Barrier(e, x, z, yaw);
        // The yaw is worked out from the position, so crates look scattered yet come out the same
        // in every build. The remainder keeps its sign: (26, 28) gives 266 % 45 = 41 degrees, and
        // (−48, −14) gives −378 % 45 = −18. Moving a crate also turns it.
        foreach (var (x, z) in new[] { (-48f, -14f), (-30f, 8f), (-16f, 40f), (26f, 28f), (-50f, 76f), (-16f, 70f), (8f, 82f), (34f, 82f), (56f, 14f), (76f, 28f), (70f, -10f), (84f, 8f), (-2f, -22f), (30f, -8f), (-58f, -4f) })
            Crate(e, x, z, 1.5f, (x * 7 + z * 3) % 45);
        Container(e, -6, 62, 90, new Colour(0.55f, 0.27f, 0.16f));
        Container(e, 40, 70, 0, new Colour(0.2f, 0.33f, 0.55f));
        Container(e, 80, 16, 0, new Colour(0.22f, 0.42f, 0.3f), 12);
    }
}
