using System.Numerics;
using Kelmora.Platform;
using Kelmora.Platform.Tests.Physics;

namespace Kelmora.Platform.Tests.Navigation;

/// <summary>Many agents closing in on places round one hub, their walks following one shared field of distances.</summary>
public class SharedFieldTests
{
    private static readonly Vector3 Hub = new(0, 1.5f, 6);

    private static NavigationAgent Agent(Level l, Vector3 at)
    {
        var o = l.Engine.CreateObject("Soldier");
        o.Position = at;
        o.Add(new CapsuleCollider { Radius = 0.5f, Height = 3f });
        return o.Add(new NavigationAgent { Radius = 0.4f });
    }

    /// <summary>A floor and a wall along x from −5 to 5 at z = 0 between the agents (z = −6) and the hub.</summary>
    private static Level Yard()
    {
        var l = new Level();
        l.Floor();
        l.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(10, 3, 1));
        return l;
    }

    [Fact]
    public void Agents_sharing_a_field_walk_round_the_wall_to_places_of_their_own_exactly_with_one_spread()
    {
        using var l = Yard();
        var agents = new List<(NavigationAgent agent, Vector3 place)>();
        for (int i = 0; i < 7; i++)
        {
            float a = i * 0.9f;
            agents.Add((Agent(l, new Vector3(-3f + i, 1.5f, -6f)), Hub + new Vector3(MathF.Cos(a) * 2.5f, 0f, MathF.Sin(a) * 2.5f)));
        }
        foreach (var (agent, place) in agents) Assert.True(agent.SetDestination(place, hub: Hub));
        var grid = l.Engine.Navigation.GridFor(agents[0].agent, 1.5f)!;
        Assert.Equal(1, grid.Spreads);
        for (int f = 0; f < 60 * 15; f++)
        {
            l.Frames(1);
            foreach (var (agent, _) in agents)
            {
                var p = agent.Object.Position;
                Assert.False(MathF.Abs(p.X) < 5f && MathF.Abs(p.Z) < 0.5f, $"walked through the wall at {p}");
            }
        }
        foreach (var (agent, place) in agents)
        {
            var p = agent.Object.Position;
            Assert.True(p.X == place.X && p.Z == place.Z, $"ended at {p}, not {place}");
        }
        Assert.Equal(1, grid.Spreads);
    }

    public static TheoryData<string, Vector3, Vector3, Vector3> Unserved => new()
    {
        // The place walled in where the hub's walkers cannot come: the nearest reachable point, as a walk of its own.
        { "place in a closed pen", new Vector3(-3, 1.5f, -6), new Vector3(20, 1.5f, 20), Hub },
        // The hub inside a wall.
        { "hub in a wall", new Vector3(-3, 1.5f, -6), new Vector3(2, 1.5f, 3), new Vector3(0, 1.5f, 0) },
        // Farther from the hub than any field reaches.
        { "out of the field's reach", new Vector3(-45, 1.5f, -45), new Vector3(44, 1.5f, 44), new Vector3(44, 1.5f, 46) },
    };

    [Theory]
    [MemberData(nameof(Unserved))]
    public void Where_the_field_does_not_serve_the_walk_is_the_one_planned_alone(string what, Vector3 from, Vector3 place, Vector3 hub)
    {
        using var l = Yard();
        // A pen round (20, 20).
        l.Box("Pen N", new Vector3(20, 1.5f, 22), new Vector3(5, 3, 1));
        l.Box("Pen S", new Vector3(20, 1.5f, 18), new Vector3(5, 3, 1));
        l.Box("Pen E", new Vector3(22, 1.5f, 20), new Vector3(1, 3, 5));
        l.Box("Pen W", new Vector3(18, 1.5f, 20), new Vector3(1, 3, 5));
        var alone = Agent(l, from);
        var shared = Agent(l, from + new Vector3(0, 0, 0));
        alone.SetDestination(place);
        shared.SetDestination(place, hub);
        Assert.True(alone.PathEnd == shared.PathEnd, $"{what}: {shared.PathEnd} against {alone.PathEnd}");
        Assert.True(alone.RemainingDistance == shared.RemainingDistance, $"{what}: {shared.RemainingDistance} against {alone.RemainingDistance}");
    }
}
