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
    /// <summary>The carried gun, whose own controller says whether it is raised or lowered; null once gone.</summary>
    public SceneObject? Weapon;
    /// <summary>The enemy's health (1 when the figure belongs to no enemy).</summary>
    public float Health;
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

    private static FigureView Figure(FigureRig rig) => new()
    {
        Body = rig.Object,
        Scale = rig.Scale,
        Hips = rig.Hips, Torso = rig.Torso, Head = rig.Head, Mount = rig.Mount,
        LegLeft = rig.LegLeft, LegRight = rig.LegRight, KneeLeft = rig.KneeLeft, KneeRight = rig.KneeRight,
        Weapon = rig.Weapon,
        Health = rig.Object.Parent?.Get<Enemy>()?.health ?? 1f,
    };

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
