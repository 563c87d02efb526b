using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>The raid level's soldiers, sniper and boss.</summary>
public static class GameSceneEnemies
{
    // ---------- designer data ----------

    /// <summary>Patrol soldiers: where each starts and its waypoints, all on open ground clear of buildings and cover.</summary>
    public static readonly (string name, Vector2 start, Vector2[] waypoints)[] Soldiers =
    {
        ("Soldier 1", new(-58, -24), new Vector2[] { new(-74, -24), new(-50, -26), new(-62, -46) }),
        ("Soldier 2", new(0, -62), new Vector2[] { new(-16, -64), new(18, -50), new(40, -62), new(2, -84) }),
        ("Soldier 3", new(-55, 16), new Vector2[] { new(-55, 2), new(-55, 40), new(-40, 44), new(-66, 44) }),
        ("Soldier 4", new(30, 30), new Vector2[] { new(14, 36), new(40, 38), new(30, 20), new(56, 34) }),
    };

    /// <summary>The sniper's tower stands east of the middle; the post's top is where the sniper's feet rest.</summary>
    public static readonly Vector2 SniperAt = new(40, 0);
    /// <summary>The boss holds its compound in the north-east behind sandbags, facing the gate.</summary>
    public static readonly Vector2 BossAt = new(74, 64);
    private static readonly Vector2[] BossCover = { new(69, 66), new(79, 62) };

    public const float SoldierHeldHeight = 1.65f;
    public const float SniperHeldHeight = 11.2f;
    public const float BossHeldHeight = 1.9f;


    /// <summary>Every enemy of the raid, aiming at <paramref name="player"/> and dropping copies of <paramref name="t"/>; returns the soldiers.</summary>
    public static List<NPCMove> Build(Engine e, SceneObject player, GameTemplates t)
    {
        if (player == null) throw new ArgumentNullException(nameof(player), "the raid's enemies need the player to aim at");
        ArgumentNullException.ThrowIfNull(t);
        var sounds = new Sounds();

        var soldiers = new List<NPCMove>(Soldiers.Length);
        foreach (var (name, start, waypoints) in Soldiers) soldiers.Add(Soldier(e, t, sounds, player, name, start, waypoints));
        Sniper(e, t, sounds, player, SniperAt, SniperFacing);
        Boss(e, t, sounds, player, null, BossFacing);
        return soldiers;
    }

    /// <summary>One clip of each kind, shared by every enemy.</summary>
    private sealed class Sounds
    {
        public readonly SoundClip Gunshot = new("Enemy Rifle Shot", SoundKind.RifleShot, 0.6f, 1);
        public readonly SoundClip Footsteps = new("Enemy Footsteps", SoundKind.Footstep, 0.5f);
        public readonly SoundClip Hit = new("Enemy Hit", SoundKind.BodyHit, 0.3f);
    }

    // ---------- the three kinds ----------

    public static NPCMove Soldier(Engine e, GameTemplates t, SceneObject player, string name, Vector2 start, Vector2[] waypoints) =>
        Soldier(e, t, new Sounds(), player, name, start, waypoints);

    private static NPCMove Soldier(Engine e, GameTemplates t, Sounds s, SceneObject player, string name, Vector2 start, Vector2[] waypoints)
    {
        var root = Root(e, name, new Vector3(start.X, SoldierHeldHeight, start.Y), SoldierHeldHeight, 1.85f);
        root.Add(new NavigationAgent { speed = 3.5f });
        var rig = Figure(e, root, SoldierHeldHeight, 1f, FigureKind.Soldier, "M1 Garand", GunKind.Mosin, "m1idle", "m1aim", "m1holster");
        var bar = HealthBar(e, root, 50);
        var npc = new NPCMove
        {
            m1PickUp = t.M1PickUp,
            healthPickup = t.Medkit,
            armorPickup = t.Armor,
            rublePickup = t.Rubles,
            slider = bar.slider,
            gradient = bar.gradient,
            fill = bar.fill,
            theNPC = rig.body,
            rifleGunshot = s.Gunshot,
            footsteps = s.Footsteps,
            audioData = Emitter(e, root, "Gun Audio"),
            walkSource = Emitter(e, root, "Footstep Audio"),
            hitSource = Emitter(e, root, "Hit Audio"),
            impactEffect = t.ImpactEffect,
            muzzleFlashObject = rig.flash,
            anim = rig.bodyAnim,
            m1anim = rig.weaponAnim,
            player = player,
            playerTransform = player,
            m1garand = rig.weapon,
            npcHitSound = s.Hit,
        };
        for (int i = 0; i < waypoints.Length; i++)
        {
            var w = e.CreateObject($"{name} Waypoint {i + 1}");
            w.LocalPosition = new Vector3(waypoints[i].X, 0, waypoints[i].Y);
            npc.waypoints.Add(w);
        }
        root.Add(npc);
        return npc;
    }

    /// <summary>Where the sniper faces at the start: west, over the ruins.</summary>
    public static readonly Vector3 SniperFacing = new(-1, 0, 0.2f);
    /// <summary>Where the boss faces at the start: its compound's gate.</summary>
    public static readonly Vector3 BossFacing = new(-0.4f, 0, -1);

    /// <summary>The sniper at its place in the level, or where a caller puts it.</summary>
    public static sniperNPC Sniper(Engine e, GameTemplates t, SceneObject player, Vector2? at = null, Vector3? facing = null) =>
        Sniper(e, t, new Sounds(), player, at ?? SniperAt, facing ?? SniperFacing);

    private static sniperNPC Sniper(Engine e, GameTemplates t, Sounds s, SceneObject player, Vector2 at, Vector3 facing)
    {
        var root = Root(e, ObjectNames.Sniper, new Vector3(at.X, SniperHeldHeight, at.Y), SoldierHeldHeight, 1.85f);
        root.Rotation = VectorMath.LookRotation(facing);
        var rig = Figure(e, root, SoldierHeldHeight, 1f, FigureKind.Sniper, "Mosin", GunKind.Mosin, "m1idle", "m1aim", "m1holster");
        var bar = HealthBar(e, root, 25);
        return Posted(e, root, rig, bar, t, s, player, new sniperNPC { m1anim = rig.weaponAnim });
    }

    /// <summary>The boss at its place in the level, or where a caller puts it (then without its cover).</summary>
    public static BossNPC Boss(Engine e, GameTemplates t, SceneObject player, Vector2? at = null, Vector3? facing = null) =>
        Boss(e, t, new Sounds(), player, at, facing ?? BossFacing);

    private static BossNPC Boss(Engine e, GameTemplates t, Sounds s, SceneObject player, Vector2? placed, Vector3 facing)
    {
        if (placed == null) foreach (var c in BossCover) LevelKit.Crate(e, c.X, c.Y);
        var at = placed ?? BossAt;
        var root = Root(e, ObjectNames.Boss, new Vector3(at.X, BossHeldHeight, at.Y), BossHeldHeight, 2.15f, radius: 0.5f);
        root.Rotation = VectorMath.LookRotation(facing);
        var rig = Figure(e, root, BossHeldHeight, 1.15f, FigureKind.Boss, "FN FAL", GunKind.Fal, "FALidle", "FALaim", "FALholster");
        var bar = HealthBar(e, root, 150, above: 0.45f);
        return Posted(e, root, rig, bar, t, s, player, new BossNPC
        {
            falanim = rig.weaponAnim,
            falPickUp = t.FalPickUp,
            healthPickup = t.Medkit,
            armorPickup = t.Armor,
            rublePickup = t.Rubles,
        });
    }

    /// <summary>Wires what the sniper and the boss share to their rig, bar and sounds, and puts the script on the root.</summary>
    private static T Posted<T>(Engine e, SceneObject root, Rig rig, Bar bar, GameTemplates t, Sounds s, SceneObject player, T npc)
        where T : StationaryEnemy
    {
        npc.slider = bar.slider;
        npc.gradient = bar.gradient;
        npc.fill = bar.fill;
        npc.theNPC = rig.body;
        npc.rifleGunshot = s.Gunshot;
        npc.audioData = Emitter(e, root, "Gun Audio");
        npc.hitSource = Emitter(e, root, "Hit Audio");
        npc.impactEffect = t.ImpactEffect;
        npc.muzzleFlashObject = rig.flash;
        npc.anim = rig.bodyAnim;
        npc.player = player;
        npc.playerTransform = player;
        npc.npcHitSound = s.Hit;
        npc.mosin = rig.weapon;
        root.Add(npc);
        return npc;
    }

    // ---------- parts ----------

    private readonly record struct Rig(SceneObject body, AnimationController bodyAnim, SceneObject weapon, AnimationController weaponAnim, SceneObject flash);
    private readonly record struct Bar(UiSlider slider, ColourGradient gradient, FillImage fill);

    /// <summary>Enemies are tagged so that the player's shots on them make no wall-hit sound; they sound their own hit.</summary>
    public const string EnemyTag = "Enemy";

    /// <summary>The enemy's own object: on the enemy layer, with one capsule from its feet to the top of its head.</summary>
    private static SceneObject Root(Engine e, string name, Vector3 at, float heldHeight, float figureHeight, float radius = 0.4f)
    {
        var root = e.CreateObject(name);
        root.Layer = SceneKit.EnemyLayer;
        root.Tag = EnemyTag;
        root.LocalPosition = at;
        root.Add(new CapsuleCollider { Radius = radius, Height = figureHeight, Centre = new Vector3(0, figureHeight / 2f - heldHeight, 0), Moves = true });
        return root;
    }

    /// <summary>
    /// A figure of shaped parts whose feet touch the ground at the held height, with the body's animation
    /// controller, and the carried weapon with its own controller and a hidden muzzle flash.
    /// </summary>
    private static Rig Figure(Engine e, SceneObject root, float heldHeight, float scale, FigureKind kind, string weaponName, GunKind gun,
               string weaponIdle, string weaponAim, string weaponHolster)
    {
        var body = e.CreateObject("Body", root);
        body.LocalPosition = new Vector3(0, -heldHeight, 0); // the body's origin is at the feet
        var bodyAnim = body.Add(new AnimationController(EnemyAnimation.Idle, EnemyAnimation.Walk, EnemyAnimation.Holster, EnemyAnimation.Aim, EnemyAnimation.Die));
        var (weapon, muzzle) = FigureModels.Build(body, kind, scale, weaponName, gun);
        var weaponAnim = weapon.Add(new AnimationController(weaponIdle, weaponAim, weaponHolster));
        var flash = e.CreateObject(weaponName + " Muzzle Flash", weapon);
        flash.LocalPosition = muzzle + new Vector3(0, 0, 0.05f);
        flash.Add(new Visual(Primitive.Sphere, new Vector3(0.14f), new Colour(1f, 0.8f, 0.3f)) { Unlit = true, Glow = 5f });
        flash.SetActive(false);
        return new Rig(body, bodyAnim, weapon, weaponAnim, flash);
    }

    /// <summary>A world-space bar floating over the head: a slider with its fill, coloured red to green.</summary>
    private static Bar HealthBar(Engine e, SceneObject root, float max, float above = 0.4f)
    {
        var bar = e.CreateObject(ObjectNames.EnemyHealthBar, root);
        bar.LocalPosition = new Vector3(0, above, 0);
        bar.Add(new FillImage { colour = new Colour(0.1f, 0.1f, 0.1f, 0.7f) });
        var fillObject = e.CreateObject("Fill", bar);
        var fill = fillObject.Add(new FillImage { colour = new Colour(0.2f, 0.85f, 0.25f) });
        var slider = bar.Add(new UiSlider { fillRect = fill });
        slider.maxValue = max;
        slider.value = max;
        var gradient = new ColourGradient((0f, new Colour(0.9f, 0.15f, 0.1f)), (0.5f, new Colour(0.95f, 0.8f, 0.15f)), (1f, new Colour(0.2f, 0.85f, 0.25f)));
        var back = e.CreateObject("Bar Back", bar);
        var backing = back.Add(new Visual(Primitive.Box, new Vector3(0.84f, 0.1f, 0.06f), new Colour(0.1f, 0.1f, 0.1f)) { Unlit = true });
        var shown = fillObject.Add(new Visual(Primitive.Box, new Vector3(0.8f, 0.08f, 0.08f), fill.colour) { Unlit = true });
        bar.Add(new EnemyBarView { slider = slider, fill = fill, bar = shown, back = backing, length = 0.8f });
        return new Bar(slider, gradient, fill);
    }

    private static SoundEmitter Emitter(Engine e, SceneObject root, string name) =>
        e.CreateObject(name, root).Add(new SoundEmitter());
}
