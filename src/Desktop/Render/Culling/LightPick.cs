using System.Numerics;
using Kelmora.Desktop.Render.Gather;

namespace Kelmora.Desktop.Render.Culling;

/// <summary>Which glows light a frame: the few that can reach something the view sees.</summary>
public static class LightPick
{
    /// <summary>
    /// How near the eye a light's reach must come for it to show (metres): past 98 % of the fog's depth, fog leaves
    /// under half a level of what any light adds.
    /// </summary>
    public static float SeenWithin(float fogStart, float fogEnd) => fogEnd > fogStart ? fogStart + 0.98f * (fogEnd - fogStart) : float.PositiveInfinity;

    /// <summary>
    /// Copies into <paramref name="into"/> the lights whose reach meets the view and comes within
    /// <paramref name="seenWithin"/> metres of <paramref name="eye"/>, nearest reach first, as many as it holds; returns how
    /// many. A light that reaches nothing seen changes no pixel, so a frame without one needs no light at all.
    /// </summary>
    public static int Pick(SceneCollector.Light[] lights, int count, in Frustum view, Vector3 eye, float seenWithin, SceneCollector.Light[] into, float[] nearest)
    {
        int n = 0;
        if (into.Length == 0) return 0;
        for (int i = 0; i < count; i++)
        {
            var l = lights[i];
            float near = Vector3.Distance(l.Position, eye) - l.Reach;
            if (l.Reach <= 0 || near >= seenWithin || !view.Sees(l.Position, l.Reach)) continue;
            if (n == into.Length && near >= nearest[n - 1]) continue;
            // Kept in order of nearness; the farthest falls off the end when full.
            int at = Math.Min(n, into.Length - 1);
            while (at > 0 && nearest[at - 1] > near)
            {
                into[at] = into[at - 1];
                nearest[at] = nearest[at - 1];
                at--;
            }
            into[at] = l;
            nearest[at] = near;
            if (n < into.Length) n++;
        }
        return n;
    }
}
