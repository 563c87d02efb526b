/*
 * Checks the points soldiers pick when they close in on a player who stands just in front of a
 * wall. Yard builds ground, wall and a row of soldiers, then moves the player in from far away and
 * runs a few frames so that the soldiers have him in range. The tests then ask CloseInPoint
 * directly for each end point, without waiting for anyone to walk there.
 */
using System.Numerics;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Enemies;

/// <summary>Several soldiers after one player: where their close-in walks end.</summary>
public class CrowdTests
{
    private static readonly Vector3 PlayerAt = new(0, 1, 10);
    /// <summary>The near face of a wall behind the player.</summary>
    private const float WallFace = 12.25f;

    private static EnemyRig Yard(int soldiers, out List<NPCMove> crowd)
    {
        // A lambda cannot capture an out parameter, so the scene build fills this local list and
        // it is handed out afterwards.
        var list = new List<NPCMove>();
        var rig = new EnemyRig((r, e) =>
        {
            SceneKit.Block(e, "Ground", new Vector3(0, -0.5f, 0), new Vector3(300, 1, 300), new Colour(0.3f, 0.4f, 0.3f));
            SceneKit.Block(e, "Wall", new Vector3(0, 2, WallFace + 0.25f), new Vector3(30, 4, 0.5f), new Colour(0.5f, 0.5f, 0.5f));
            for (int i = 0; i < soldiers; i++)
                list.Add(r.Soldier(e, "Soldier " + i, new Vector2(-7.5f + 3f * i, 2f)));
        }, playerAt: new Vector3(0, 1, -80));
        rig.PlayerAt(PlayerAt.X, PlayerAt.Z);
        rig.Frames(3);
        crowd = list;
        return rig;
    }

    [Fact]
    public void Soldiers_after_one_player_close_in_on_places_of_their_own_never_beyond_a_wall_from_him()
    {
        using var rig = Yard(6, out var crowd);
        Assert.All(crowd, n => Assert.True(n.playerInRange));
        var target = new Vector3(PlayerAt.X, 1.5f, PlayerAt.Z);
        var ends = crowd.Select(n => n.CloseInPoint(target)).ToList();
        for (int i = 0; i < ends.Count; i++)
        {
            Assert.Equal(1.5f, ends[i].Y);
            // The limit is z 11.85, while the last position check wants some end past 10.75;
            // together they show that the wall really did cut places short.
            Assert.True(ends[i].Z < WallFace - 0.4f, $"soldier {i} would close in behind the wall, at {ends[i]}");
            // The outer bound grows with the square root of the crowd: for six soldiers it is
            // RingNear plus about 2.45 times RingStep.
            Assert.InRange(Vector3.Distance(ends[i], target), 0.5f, NPCMove.RingNear + NPCMove.RingStep * MathF.Sqrt(ends.Count));
            for (int j = 0; j < i; j++)
                Assert.True(Vector3.Distance(ends[i], ends[j]) > 0.5f, $"soldiers {j} and {i} share a place");
        }
        // Some places lay beyond the wall and were brought in to it.
        Assert.Contains(ends, p => p.Z > WallFace - 1.5f);
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void A_lone_soldier_closes_in_on_the_players_own_spot()
    {
        using var rig = Yard(1, out var crowd);
        var target = new Vector3(PlayerAt.X, 1.5f, PlayerAt.Z);
        Assert.Equal(target, crowd[0].CloseInPoint(target));
    }
}
