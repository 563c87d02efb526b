using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Desktop.Render;

/// <summary>What the window draws from: the scene's main camera and its environment.</summary>
public static class SceneView
{
    /// <summary>The first live camera marked main, in creation order.</summary>
    public static ViewCamera? MainCamera(Engine engine)
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var cam = o.Get<ViewCamera>();
            if (cam != null && cam.IsMain && cam.IsLive) return cam;
        }
        return null;
    }

    /// <summary>The first live environment (light and fog), or null for the defaults.</summary>
    public static Environment3D? Environment(Engine engine)
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var env = o.Get<Environment3D>();
            if (env != null && env.IsLive) return env;
        }
        return null;
    }

    /// <summary>Projects a world point to window pixels for a camera; null when it is behind the camera.</summary>
    public static Vector2? Project(Matrix4x4 viewProjection, Vector3 world, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(ViewMath.ToGl(world), 1f), viewProjection);
        if (clip.W <= 1e-4f) return null;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
    }
}
