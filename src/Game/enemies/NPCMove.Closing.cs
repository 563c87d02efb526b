using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>
/// Where a soldier's close-in walk ends. Alone with the player it walks to where the player was; when several
/// soldiers engage the same player each heads for its own place around it instead, so that a firefight does not
/// pile every soldier onto one spot where each one's line of fire crosses all the others. A place never lies
/// beyond a wall from the player.
/// </summary>
public partial class NPCMove
{
    /// <summary>Nearest and step of the places around the player, in units: about two apart, spiralling out.</summary>
    internal const float RingNear = 2.5f, RingStep = 1.1f;
    private const float GoldenAngle = 2.39996323f;

    private int _ringSlot = -1;

    /// <summary>Where the close-in walk towards <paramref name="playerAt"/> ends for this soldier.</summary>
    internal Vector3 CloseInPoint(Vector3 playerAt)
    {
        if (!OthersEngaged()) return playerAt;
        if (_ringSlot < 0) _ringSlot = SoldierIndex();
        // A sunflower spiral: any set of slots is spread evenly round the player, nearest first.
        float a = _ringSlot * GoldenAngle;
        float r = RingNear + RingStep * MathF.Sqrt(_ringSlot);
        // A place behind a wall from the player would send the soldier the long way round, to stand out of sight:
        // its place is pulled in to where the wall begins.
        return Engine.Navigation.StraightWalk(_navAgent, playerAt, playerAt + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r));
    }

    /// <summary>Whether another living soldier has the same player in its box.</summary>
    private bool OthersEngaged()
    {
        var scripts = Engine.Scripts;
        for (int i = 0; i < scripts.Count; i++)
            if (scripts[i] is NPCMove n && n != this && n.playerInRange && !n.gameOver && n.playerTransform == playerTransform && !n.Object.IsDestroyed)
                return true;
        return false;
    }

    /// <summary>This soldier's place among the soldiers after the same player, in the order they were made.</summary>
    private int SoldierIndex()
    {
        int k = 0;
        var scripts = Engine.Scripts;
        for (int i = 0; i < scripts.Count; i++)
        {
            if (scripts[i] == this) return k;
            if (scripts[i] is NPCMove n && n.playerTransform == playerTransform) k++;
        }
        return k;
    }
}
