using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>The sniper: holds a raised post, sees the whole yard, fires rarely, precisely and hard.</summary>
public partial class sniperNPC : StationaryEnemy
{
    public AnimationController m1anim = null!;
    internal int quest2Progress;
    // The designer sets these in the scene.
    public float maxHealth = 25;
    public float damage = 50;
    public float range = 100;

    /// <summary>A shot decided leaves three quarters of a second later: the sniper takes its time.</summary>
    public sniperNPC() : base(fireRate: 5, groundDistance: 11.2f, maxDeviation: 1, shotDelay: 0.75f) { }

    protected override Tuning Own => new(maxHealth, damage, range, spottingRange, KillQuest: 2, m1anim);

    protected override void SetUpStep()
    {
        quest2Progress = Store.GetInt(Keys.QuestProgress(2), 0);
        SetUpBody();
    }
}
