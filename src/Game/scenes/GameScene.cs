using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>The raid level "game": the yard, the player with the HUD, loot, the shop and the exit.</summary>
public static class GameScene
{
    /// <summary>Where the player starts: the spawn yard in the south-west corner, facing north (+z) out of it.</summary>
    public static readonly Vector3 PlayerStart = new(-80, 1, -82);

    // ---------- designer data ----------

    private static readonly Vector3[] Medkits = { new(-70, 0.5f, -32), new(-6, 0.5f, 12), new(18, 0.5f, -66) };
    private static readonly Vector3[] ArmorPlates = { new(-40, 0.5f, 28), new(80, 0.5f, 56) };
    private static readonly Vector3[] RublePickups = { new(-84, 0.3f, 26), new(0, 0.3f, 18), new(46, 0.3f, -86), new(42, 0.3f, 3) };

    /// <summary>A MAC-11 waits by the start; the rest lie where someone watches over them.</summary>
    private static readonly (string template, Vector3 at)[] WeaponPickups =
    {
        ("MacPickUp", new(-76, 0.6f, -76)),
        ("GlockPickUp", new(-72, 0.6f, 26)),
        ("M1PickUp", new(-60, 0.6f, -36)),
        ("FalPickUp", new(2, 0.6f, 9)),
    };

    /// <summary>The shop zone is in front of the trader's booth, on the spawn yard's east wall.</summary>
    public static readonly Vector3 ShopZoneCentre = new(-68.8f, 1.5f, -76);
    public static readonly Vector3 ShopZoneSize = new(5, 3, 6);
    /// <summary>The exit lies at the end of the walled corridor in the north-west corner, before the gate.</summary>
    public static readonly Vector3 ExitZoneCentre = new(-80, 1.5f, 84);
    public static readonly Vector3 ExitZoneSize = new(8, 3, 8);

    public static void Build(Engine e)
    {
        var templates = new GameTemplates();
        // Weapons lying about are no obstacles for the soldiers, so a drop never rebakes their paths.
        e.Navigation.BlockingLayers = new LayerMask(~(1u << SceneKit.PickupLayer));
        // Soldiers walk inside the outer walls only: the grid need not cover the ground beyond them.
        e.Navigation.Area = new WalkableArea(RaidLevel.Walkable.min, RaidLevel.Walkable.max);
        Level(e);
        var player = Player(e, templates, PlayerStart);
        Loot(e, templates);
        SceneKit.Zone(e, ObjectNames.ShopZone, "Shop", ShopZoneCentre, ShopZoneSize, new Colour(0.9f, 0.75f, 0.2f, 0.18f));
        SceneKit.Zone(e, ObjectNames.ExitZone, "Exit", ExitZoneCentre, ExitZoneSize, new Colour(0.2f, 0.9f, 0.3f, 0.22f));
        var soldiers = GameSceneEnemies.Build(e, player.Object, templates);
        // The loot flags go to a soldier of the level; without one no loose loot can be collected.
        player.npcScript ??= soldiers.Count > 0 ? soldiers[0] : null!;
    }

    /// <summary>The ground, the outer walls and every district.</summary>
    public static void Level(Engine e) => RaidLevel.Build(e);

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
        var body = e.CreateObject(ObjectNames.Player);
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
        body.Add(new AnimationController(PlayerAnimation.Idle, "shootingGlock", PlayerAnimation.LoadingBolt));
        var groundCheck = e.CreateObject("Ground Check", body);
        groundCheck.LocalPosition = new Vector3(0, -1f, 0);

        var camera = e.CreateObject(ObjectNames.PlayerCamera, body);
        camera.LocalPosition = new Vector3(0, 0.7f, 0);
        var view = camera.Add(new ViewCamera { FieldOfView = 70 });

        var holder = e.CreateObject("Weapon Holder", camera);
        holder.LocalPosition = new Vector3(0.28f, -0.26f, 0.55f);
        var pAnim = holder.Add(new AnimationController(PlayerAnimation.Idle, PlayerAnimation.Walk));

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


    /// <summary>The first-person models with their flashes and casings; all hidden until one is selected.</summary>
    private static void Weapons(Engine e, SceneObject holder, PlayerMovement pm)
    {
        pm.Glock = Model(e, holder, pm, "Glock", GunKind.Glock, new Vector3(-0.1f, 0.1f, -0.16f), out pm.glockMuzzleFlash);
        pm.Mac = Model(e, holder, pm, "Mac", GunKind.Mac, new Vector3(-0.1f, 0.09f, -0.16f), out pm.macMuzzleFlash);
        pm.M1 = Model(e, holder, pm, "M1", GunKind.Mosin, new Vector3(-0.08f, 0.1f, -0.02f), out pm.m1MuzzleFlash);
        pm.FNFAL = Model(e, holder, pm, "FNFAL", GunKind.Fal, new Vector3(-0.08f, 0.08f, -0.02f), out pm.FNFALMuzzleFlash);

        // Aimed, each gun's sight line lies on the eye's axis, the rear sight a hand's breadth ahead of the eye.
        Vector3 Aimed(SceneObject model, GunKind kind, float relief) => new Vector3(0, 0, relief) - model.LocalPosition - GunModels.SightLine(kind);
        pm.aimHolderPositions = new[]
        {
            Aimed(pm.Glock, GunKind.Glock, 0.45f),
            Aimed(pm.M1, GunKind.Mosin, 0.36f),
            Aimed(pm.FNFAL, GunKind.Fal, 0.3f),
            Aimed(pm.Mac, GunKind.Mac, 0.42f),
        };

        pm.glockBulletCasing = pm.Glock.Add(Casings());
        pm.macBulletCasing = pm.Mac.Add(Casings());
        pm.falBulletCasing = pm.FNFAL.Add(Casings());
    }

    private static ParticleEffect Casings() =>
        new() { Kind = ParticleKind.Casings, PlayOnStart = false, Duration = 0.4f, Colour = new Colour(0.85f, 0.65f, 0.2f) };

    /// <summary>A first-person gun of parts under the holder, its flash at the muzzle, with the rig that moves it as drawn; hidden.</summary>
    private static SceneObject Model(Engine e, SceneObject holder, PlayerMovement pm, string name, GunKind kind, Vector3 at, out SceneObject flash)
    {
        var model = e.CreateObject(name, holder);
        model.LocalPosition = at;
        var parts = GunModels.Build(model, kind);
        flash = e.CreateObject(name + " Muzzle Flash", model);
        flash.LocalPosition = parts.Muzzle + new Vector3(0, 0, 0.04f);
        flash.Add(new Visual(Primitive.Sphere, new Vector3(0.06f), new Colour(1f, 0.8f, 0.3f)) { Unlit = true, Glow = 4f });
        flash.SetActive(false);
        model.Add(new GunRig { Kind = kind, Action = parts.Action, Magazine = parts.Magazine, Flash = flash, Player = pm });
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
