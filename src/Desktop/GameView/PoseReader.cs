using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.GameView;

/// <summary>The first-person guns, as the window draws them.</summary>
public enum GunModel { Glock, Mac, Mosin, Fal }

/// <summary>One enemy's figure this frame: its joints and what moves them.</summary>
public struct FigureView
{
    /// <summary>The body, carrying the figure's animation controller; its parent is the enemy's own object.</summary>
    public SceneObject Body;
    public float Scale;
    public SceneObject Hips, Torso, Head, Mount, LegLeft, LegRight, KneeLeft, KneeRight;
    /// <summary>The enemy's health (1 when the figure belongs to no enemy).</summary>
    public float Health;
    /// <summary>The body plays its death.</summary>
    public bool Dying;
    /// <summary>The rifle is raised to aim, or lowered to the holster (never both).</summary>
    public bool Raised, Lowered;
}

/// <summary>One first-person gun this frame: its moving parts and whether the player is reloading or working the bolt.</summary>
public struct GunView
{
    /// <summary>The gun's model, under its holder.</summary>
    public SceneObject Model;
    public GunModel Kind;
    public SceneObject Action, Flash;
    public SceneObject? Magazine;
    /// <summary>The gun belongs to a player (a gun without one is not drawn in motion).</summary>
    public bool Held;
    public bool Reloading, BoltLoading;
    /// <summary>The gun's holder plays its walk (the gun sways).</summary>
    public bool Walking;
}

/// <summary>Reads the figures and first-person guns of the active objects, in scene order, into plain views.</summary>
public static class PoseReader
{
    public static void Read(IReadOnlyList<SceneObject> objects, List<FigureView> figures, List<GunView> guns)
    {
        figures.Clear();
        guns.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.IsActive) continue;
            var cs = o.Components;
            for (int c = 0; c < cs.Count; c++)
            {
                if (cs[c] is FigureRig f) figures.Add(Figure(f));
                else if (cs[c] is GunRig g) guns.Add(Gun(g));
            }
        }
    }

    private static FigureView Figure(FigureRig rig)
    {
        string state = rig.Object.Get<AnimationController>()?.CurrentState ?? EnemyAnimation.Idle;
        // The body's controller is restarted as the enemies aim, so the gun's own controller tells raised from lowered.
        string gunState = rig.Weapon is { IsDestroyed: false } w ? w.Get<AnimationController>()?.CurrentState ?? "" : "";
        bool raised = state == EnemyAnimation.Aim || gunState.EndsWith(EnemyAnimation.Aim, StringComparison.Ordinal);
        return new FigureView
        {
            Body = rig.Object,
            Scale = rig.Scale,
            Hips = rig.Hips, Torso = rig.Torso, Head = rig.Head, Mount = rig.Mount,
            LegLeft = rig.LegLeft, LegRight = rig.LegRight, KneeLeft = rig.KneeLeft, KneeRight = rig.KneeRight,
            Health = rig.Object.Parent?.Get<Enemy>()?.health ?? 1f,
            Dying = state == EnemyAnimation.Die,
            Raised = raised,
            Lowered = !raised && (state == EnemyAnimation.Holster || gunState.EndsWith(EnemyAnimation.Holster, StringComparison.Ordinal)),
        };
    }

    private static GunView Gun(GunRig rig)
    {
        var kind = Model(rig.Kind);
        var anim = rig.Player?.Object.Get<AnimationController>();
        return new GunView
        {
            Model = rig.Object,
            Kind = kind,
            Action = rig.Action,
            Flash = rig.Flash,
            Magazine = rig.Magazine,
            Held = rig.Player != null,
            BoltLoading = kind == GunModel.Mosin && anim != null && anim.GetBool(PlayerAnimation.LoadingBolt),
            Reloading = anim != null && anim.GetBool(ReloadFlag(rig.Kind)),
            Walking = rig.Object.Parent?.Get<AnimationController>()?.CurrentState == PlayerAnimation.Walk,
        };
    }

    private static string ReloadFlag(GunKind k) => k switch
    {
        GunKind.Glock => PlayerAnimation.ReloadingGlock,
        GunKind.Mac => PlayerAnimation.ReloadingMac,
        GunKind.Mosin => PlayerAnimation.ReloadingMosin,
        _ => PlayerAnimation.ReloadingFal,
    };

    private static GunModel Model(GunKind k) => k switch
    {
        GunKind.Glock => GunModel.Glock,
        GunKind.Mac => GunModel.Mac,
        GunKind.Mosin => GunModel.Mosin,
        _ => GunModel.Fal,
    };
}
