using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>The raid level "game": the yard, the player with the HUD, loot, the shop and the exit.</summary>
public static class GameScene
{
    /// <summary>Where the player starts, facing +z.</summary>
    public static readonly Vector3 PlayerStart = new(0, 1, -40);

    // ---------- designer data ----------

    private static readonly Colour WallColour = new(0.5f, 0.48f, 0.45f);
    private static readonly Colour BuildingColour = new(0.42f, 0.4f, 0.38f);

    /// <summary>Outer walls around the yard, standing on the floor.</summary>
    private static readonly (string name, Vector2 from, Vector2 to)[] OuterWalls =
    {
        ("Wall North", new(-60, 60), new(60, 60)),
        ("Wall South", new(-60, -60), new(60, -60)),
        ("Wall East", new(60, -60), new(60, 60)),
        ("Wall West", new(-60, -60), new(-60, 60)),
    };

    private static readonly (string name, Vector3 centre, Vector3 size, float yaw)[] Buildings =
    {
        ("Warehouse", new(-28, 3, 22), new(18, 6, 12), 0),
        ("Barracks", new(28, 2.5f, 12), new(10, 5, 20), 0),
        ("Guard House", new(0, 2, 30), new(8, 4, 6), 15),
        ("Shed", new(-30, 1.5f, -18), new(6, 3, 6), 0),
        ("Shop Stall", new(14, 1.25f, -46), new(4, 2.5f, 2), 0),
    };

    private static readonly (float x, float z, float size, float yaw)[] Crates =
    {
        (-6, -20, 1.5f, 0), (6, -14, 1.5f, 20), (-14, 4, 2f, 0), (12, 2, 1.5f, 45),
        (-2, 12, 1.5f, 10), (20, -28, 2f, 0), (-20, -30, 1.5f, 30), (36, 34, 2f, 0),
        (-40, 38, 1.5f, 0), (8, 44, 1.5f, 0),
    };

    private static readonly Vector3[] Medkits = { new(5, 0.5f, -30), new(-20, 0.5f, 2), new(30, 0.5f, 32) };
    private static readonly Vector3[] ArmorPlates = { new(-5, 0.5f, -30), new(20, 0.5f, -8) };
    private static readonly Vector3[] RublePickups = { new(0, 0.3f, -24), new(-32, 0.3f, 30), new(36, 0.3f, -20) };

    /// <summary>One weapon of each kind lies near the start so all four can be tried.</summary>
    private static readonly (string template, Vector3 at)[] WeaponPickups =
    {
        ("GlockPickUp", new(-9, 0.6f, -34)),
        ("MacPickUp", new(-4, 0.6f, -34)),
        ("M1PickUp", new(4, 0.6f, -34)),
        ("FalPickUp", new(9, 0.6f, -34)),
    };

    public static readonly Vector3 ShopZoneCentre = new(14, 1.5f, -42);
    public static readonly Vector3 ShopZoneSize = new(6, 3, 5);
    /// <summary>The exit lies to the player's left, on open ground.</summary>
    public static readonly Vector3 ExitZoneCentre = new(-46, 1.5f, -40);
    public static readonly Vector3 ExitZoneSize = new(8, 3, 8);

    public static void Build(Engine e)
    {
        var templates = new GameTemplates();
        // Weapons lying about are no obstacles for the soldiers, so a drop never rebakes their paths.
        e.Navigation.BlockingLayers = new LayerMask(~(1u << SceneKit.PickupLayer));
        // Soldiers walk inside the outer walls only: the grid need not cover the ground beyond them.
        e.Navigation.Area = new WalkableArea(new Vector2(-61, -61), new Vector2(61, 61));
        Level(e);
        var player = Player(e, templates, PlayerStart);
        Loot(e, templates);
        SceneKit.Zone(e, "Shop Zone", "Shop", ShopZoneCentre, ShopZoneSize, new Colour(0.9f, 0.75f, 0.2f, 0.18f));
        SceneKit.Zone(e, "Exit Zone", "Exit", ExitZoneCentre, ExitZoneSize, new Colour(0.2f, 0.9f, 0.3f, 0.22f));
        GameSceneEnemies.Build(e);
        // The loot flags go to a soldier of the level; without one no loose loot can be collected.
        player.npcScript ??= e.FindScript<NPCMove>()!;
    }

    /// <summary>Ground, outer walls, buildings and crates.</summary>
    public static void Level(Engine e)
    {
        e.CreateObject("Environment").Add(new Environment3D());
        SceneKit.Block(e, "Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), new Colour(0.35f, 0.4f, 0.3f), layer: SceneKit.GroundLayer);
        foreach (var (name, from, to) in OuterWalls) SceneKit.Wall(e, name, from, to, 4, 1, WallColour);
        foreach (var (name, centre, size, yaw) in Buildings) SceneKit.Block(e, name, centre, size, BuildingColour, yaw);
        foreach (var (x, z, size, yaw) in Crates) SceneKit.Crate(e, x, z, size, yaw);
    }

    /// <summary>Medkits, armour plates, ruble pickups and one weapon of each kind.</summary>
    public static void Loot(Engine e, GameTemplates t)
    {
        foreach (var p in Medkits) e.Copy(t.Medkit, p, Quaternion.Identity);
        foreach (var p in ArmorPlates) e.Copy(t.Armor, p, Quaternion.Identity);
        foreach (var p in RublePickups) e.Copy(t.Rubles, p, Quaternion.Identity);
        foreach (var (template, at) in WeaponPickups) e.Copy(t.Weapon(template), at, Quaternion.Identity);
    }

    /// <summary>
    /// The player "First Person Player": mover, ground check, camera "Player Camera" with the look script and
    /// the first-person weapons, sounds, and the whole HUD, with every designer reference of the script set
    /// except <see cref="PlayerMovement.npcScript"/> (a soldier of the level).
    /// </summary>
    public static PlayerMovement Player(Engine e, GameTemplates t, Vector3 at)
    {
        var body = e.CreateObject("First Person Player");
        body.Layer = SceneKit.PlayerLayer;
        body.LocalPosition = at;
        // Weapons lying on the ground are walked over, not bumped into: one dropped at the feet must not shove the player.
        var mover = body.Add(new CharacterMover
        {
            Radius = 0.5f,
            Height = 2f,
            WatchesTriggers = true,
            CollidesWith = new LayerMask(~(1u << SceneKit.PickupLayer)),
        });
        body.Add(new AnimationController("idle", "shootingGlock", "loadingBolt"));
        var groundCheck = e.CreateObject("Ground Check", body);
        groundCheck.LocalPosition = new Vector3(0, -1f, 0);

        var camera = e.CreateObject("Player Camera", body);
        camera.LocalPosition = new Vector3(0, 0.7f, 0);
        var view = camera.Add(new ViewCamera { FieldOfView = 70 });

        var holder = e.CreateObject("Weapon Holder", camera);
        holder.LocalPosition = new Vector3(0.28f, -0.26f, 0.55f);
        var pAnim = holder.Add(new AnimationController("idle", "walk"));

        var pm = new PlayerMovement
        {
            controller = mover,
            groundCheck = groundCheck,
            groundMask = LayerMask.Of(SceneKit.GroundLayer),
            fpsCam = view,
            mainCamera = camera,
            pAnim = pAnim,
            impactEffect = t.ImpactEffect,
            glockPickUp = t.GlockPickUp,
            macPickUp = t.MacPickUp,
            mosinPickUp = t.M1PickUp,
            falPickUp = t.FalPickUp,
        };

        Weapons(e, holder, pm);
        Sounds(e, camera, pm);
        var look = Hud.Build(e, pm);
        camera.Add(new MouseLook { playerBody = body, lookJoystick = look });
        body.Add(pm);
        return pm;
    }

    private static readonly Colour Steel = new(0.16f, 0.16f, 0.18f);
    private static readonly Colour Wood = new(0.45f, 0.28f, 0.14f);

    /// <summary>The first-person models with their flashes and casings; all hidden until one is selected.</summary>
    private static void Weapons(Engine e, SceneObject holder, PlayerMovement pm)
    {
        pm.Glock = Model(e, holder, "Glock", new[]
        {
            (new Vector3(0, 0, 0), new Vector3(0.06f, 0.08f, 0.22f), Steel),
            (new Vector3(0, -0.08f, -0.06f), new Vector3(0.055f, 0.12f, 0.06f), Steel),
        }, muzzle: new Vector3(0, 0.01f, 0.14f), out pm.glockMuzzleFlash);
        pm.Mac = Model(e, holder, "Mac", new[]
        {
            (new Vector3(0, 0, 0), new Vector3(0.07f, 0.1f, 0.26f), new Colour(0.22f, 0.22f, 0.26f)),
            (new Vector3(0, -0.1f, -0.02f), new Vector3(0.05f, 0.14f, 0.05f), Steel),
        }, muzzle: new Vector3(0, 0.01f, 0.16f), out pm.macMuzzleFlash);
        pm.M1 = Model(e, holder, "M1", new[]
        {
            (new Vector3(0, -0.02f, 0.3f), new Vector3(0.06f, 0.08f, 0.8f), Wood),
            (new Vector3(0, 0.03f, 0.45f), new Vector3(0.03f, 0.03f, 0.8f), Steel),
        }, muzzle: new Vector3(0, 0.03f, 0.87f), out pm.m1MuzzleFlash);
        pm.FNFAL = Model(e, holder, "FNFAL", new[]
        {
            (new Vector3(0, 0, 0.3f), new Vector3(0.06f, 0.1f, 0.7f), Steel),
            (new Vector3(0, -0.1f, 0.25f), new Vector3(0.05f, 0.14f, 0.07f), Steel),
        }, muzzle: new Vector3(0, 0.02f, 0.67f), out pm.FNFALMuzzleFlash);

        pm.glockBulletCasing = pm.Glock.Add(Casings());
        pm.macBulletCasing = pm.Mac.Add(Casings());
        pm.falBulletCasing = pm.FNFAL.Add(Casings());
    }

    private static ParticleEffect Casings() =>
        new() { Kind = ParticleKind.Casings, PlayOnStart = false, Duration = 0.4f, Colour = new Colour(0.85f, 0.65f, 0.2f) };

    private static SceneObject Model(Engine e, SceneObject holder, string name, (Vector3 at, Vector3 size, Colour colour)[] parts, Vector3 muzzle, out SceneObject flash)
    {
        var model = e.CreateObject(name, holder);
        for (int i = 0; i < parts.Length; i++)
        {
            var part = e.CreateObject(name + " Part " + (i + 1), model);
            part.LocalPosition = parts[i].at;
            part.Add(new Visual(Primitive.Box, parts[i].size, parts[i].colour));
        }
        flash = e.CreateObject(name + " Muzzle Flash", model);
        flash.LocalPosition = muzzle;
        flash.Add(new Visual(Primitive.Sphere, new Vector3(0.09f), new Colour(1f, 0.8f, 0.3f)) { Unlit = true, Glow = 4f });
        flash.SetActive(false);
        model.SetActive(false);
        return model;
    }

    private static void Sounds(Engine e, SceneObject camera, PlayerMovement pm)
    {
        pm.pistolGunshot = new SoundClip("Pistol Shot", SoundKind.PistolShot, 0.35f);
        pm.rifleGunshot = new SoundClip("Rifle Shot", SoundKind.RifleShot, 0.6f);
        for (int v = 0; v < 3; v++)
        {
            pm.flybyArray.Add(new SoundClip("Fly By " + (v + 1), SoundKind.FlyBy, 0.4f, v));
            pm.wallhitArray.Add(new SoundClip("Wall Hit " + (v + 1), SoundKind.WallHit, 0.25f, v));
        }
        pm.audioData = e.CreateObject("Gun Audio", camera).Add(new SoundEmitter { Flat = true });
        pm.hitSoundSource = e.CreateObject("Hit Audio", camera).Add(new SoundEmitter { Flat = true, Volume = 0.8f });
    }
}
