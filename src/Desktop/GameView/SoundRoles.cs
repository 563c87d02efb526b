using Kelmora.Game;
using Kelmora.Platform;

namespace Kelmora.Desktop.GameView;

/// <summary>Whose an emitter is, and so which report or step the mixer gives what it plays.</summary>
public enum SoundRole { Unknown, PlayerGun, PlayerHits, SoldierGun, SniperGun, BossGun, EnemyWalk, EnemyHit }

public static class SoundRoles
{
    /// <summary>
    /// The role of <paramref name="e"/> from the nearest script above it that owns it: the player's gun or hits, an
    /// enemy's gun (soldier, sniper or boss), walk or hit. The player's gun audio may hang under the camera rather
    /// than his body, so it is matched against <paramref name="player"/> when nothing above owns it.
    /// </summary>
    public static SoundRole Of(SoundEmitter e, in PlayerReadout? player)
    {
        for (var o = e.Object; o != null; o = o.Parent)
        {
            if (o.Get<PlayerMovement>() is { } p)
                return p.audioData == e ? SoundRole.PlayerGun : p.hitSoundSource == e ? SoundRole.PlayerHits : SoundRole.Unknown;
            if (o.Get<Enemy>() is { } n)
            {
                if (n.audioData == e) return n switch { sniperNPC => SoundRole.SniperGun, BossNPC => SoundRole.BossGun, _ => SoundRole.SoldierGun };
                if (n.hitSource == e) return SoundRole.EnemyHit;
                return n is NPCMove { walkSource: var w } && w == e ? SoundRole.EnemyWalk : SoundRole.Unknown;
            }
        }
        if (player is { } me) return me.GunAudio == e ? SoundRole.PlayerGun : me.HitAudio == e ? SoundRole.PlayerHits : SoundRole.Unknown;
        return SoundRole.Unknown;
    }
}
