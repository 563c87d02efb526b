/*
 * Moves its object between two points fixed at set-up, with one flag choosing the point it heads
 * for and speed, in units per second, scaled by the frame time; at the default speed of 0 it stays
 * put.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>Bobs its object between where it was created and 0.5 above, starting upwards.</summary>
public partial class weaponHover : Script
{
    private Vector3 target1;
    private Vector3 target2;
    public float speed = 0;
    private bool atTarget1 = false;

    protected override void SetUpStep()
    {
        target2 = Object.Position;
        target1 = target2 + new Vector3(0, 0.5f, 0);
    }

    protected override void FrameStep()
    {
        float step = speed * Time.FrameTime;
        if (!atTarget1)
        {
            Object.Position = VectorMath.MoveTowards(Object.Position, target1, step);
            // A squared limit of 1e-10 is a distance of 0.00001. Once the flag flips, the test
            // below already takes the first step down in the same frame.
            if (Vector3.DistanceSquared(Object.Position, target1) < 1e-10f) atTarget1 = true;
        }
        if (atTarget1)
        {
            Object.Position = VectorMath.MoveTowards(Object.Position, target2, step);
            if (Vector3.DistanceSquared(Object.Position, target2) < 1e-10f) atTarget1 = false;
        }
    }
}
