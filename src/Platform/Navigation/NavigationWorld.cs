namespace Kelmora.Platform;

/// <summary>The scene's navigation agents, moved once a frame after the frame steps.</summary>
public sealed class NavigationWorld
{
    private readonly Engine _engine;
    private readonly List<NavigationAgent> _agents = new();

    internal NavigationWorld(Engine engine) { _engine = engine; }

    internal void Add(NavigationAgent a) => _agents.Add(a);
    internal void Remove(NavigationAgent a) => _agents.Remove(a);

    internal void Advance(float dt)
    {
        for (int i = 0; i < _agents.Count; i++) _agents[i].Advance(dt);
    }
}
