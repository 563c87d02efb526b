using System.Numerics;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Level;

/// <summary>The level's dressing is only seen: it blocks no shot and no walk, and none of it stands inside a solid.</summary>
public class LevelDressingTests
{
    [Fact]
    public void The_dressing_adds_no_collider_and_no_prop_stands_in_a_solid()
    {
        using var w = new TestWorld(2).Load(GameScenes.Game);
        var e = w.Engine;
        var before = e.Objects.ToHashSet();
        var solids = e.Objects.Where(o => o.Get<BoxCollider>() is { IsTrigger: false } && o.Name != "Ground").ToList();

        // The level is built with its dressing; a second dressing on top shows what one adds.
        LevelDressing.Build(e);
        var added = e.Objects.Where(o => !before.Contains(o)).ToList();
        Assert.True(added.Count > 500, $"only {added.Count} objects of dressing");
        Assert.All(added, o => Assert.True(o.Get<Collider>() == null, $"{o.Name} at {o.Position} has a collider"));
        Assert.All(added, o => Assert.True(o.Get<Visual>() != null || o.Children.Count > 0, $"{o.Name} shows nothing"));

        foreach (var prop in added.Where(o => o.Parent == null && o.Position.Y < 0.5f))
            foreach (var s in solids)
            {
                var c = s.Get<BoxCollider>()!;
                var centre = s.Position + Vector3.Transform(c.Centre, s.Rotation);
                if (centre.Y - c.Size.Y / 2f > 2.5f) continue;
                var local = Vector3.Transform(prop.Position - centre, Quaternion.Conjugate(s.Rotation));
                Assert.False(MathF.Abs(local.X) < c.Size.X / 2f && MathF.Abs(local.Z) < c.Size.Z / 2f && prop.Name != "Road Marking" && !IsGround(prop),
                    $"{prop.Name} at {prop.Position} stands inside {s.Name} at {s.Position}");
            }
    }

    // Flat patches of ground run under whatever stands on them.
    private static bool IsGround(SceneObject o) => o.Get<Visual>() is { } v && v.Size.Y < 0.01f && v.Size.X > 2f;
}
