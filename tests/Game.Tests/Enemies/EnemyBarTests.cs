using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Enemies;

public class EnemyBarTests
{
    [Theory]
    [InlineData(10f, true)]     // hurt, alive: the bar and its back show
    [InlineData(1000f, false)]  // dead: the body stays, nothing of the bar is left over it
    public void The_bars_back_goes_with_the_health(float hit, bool shown)
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => n = r.Soldier(e, "Soldier", new Vector2(40, 40)));
        n.TakeDamage(hit);
        rig.Frames(2);
        var back = n.Object.Children.First(c => c.Name == "Health Bar").Children.First(c => c.Name == "Bar Back").Get<Visual>()!;
        Assert.Equal(shown, back.Enabled);
        Assert.False(n.Object.IsDestroyed);
    }
}
