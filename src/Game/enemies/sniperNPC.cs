using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>The sniper: holds a raised post, sees the whole yard, fires rarely, precisely and hard.</summary>
public partial class sniperNPC : Enemy
{
    public float maxHealth = 25;
    public float spottingRange = 100;
    public float damage = 50;
    public float range = 100;
    public AnimationController m1anim = null!;
    public SceneObject mosin = null!;
    internal int quest2Progress;

    public sniperNPC()
    {
        fireRate = 5;
        groundDistance = 11.2f;
        maxDeviation = 1;
    }

    protected override float MaxHealth => maxHealth;
    protected override float ShotDamage => damage;
    protected override float ShotRange => range;
    protected override float SpottingRange => spottingRange;
    protected override int KillQuest => 2;
    protected override AnimationController WeaponAnim => m1anim;

    protected override void SetUpStep()
    {
        quest2Progress = Store.GetInt(Keys.QuestProgress(2), 0);
        SetUpBody();
    }

    /// <summary>A shot decided is fired three quarters of a second later: the sniper takes its time.</summary>
    protected override void FrameStep() => HoldPost(mosin, 0.75f);
}
