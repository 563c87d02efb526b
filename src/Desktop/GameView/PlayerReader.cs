using Kelmora.Game;
using Kelmora.Platform;

namespace Kelmora.Desktop.GameView;

/// <summary>The player after a frame, as the window hears him: where he is, his gun, reload, feet and ears.</summary>
public struct PlayerReadout
{
    public SceneObject Object;
    /// <summary>The gun in hand by the game's number (0 Glock, 1 Mosin, 2 FAL, 3 Mac).</summary>
    public int GunInHand;
    public bool Grounded, Reloading;
    public float VerticalSpeed, ReloadSeconds;
    /// <summary>His walking speed setting (metres a second).</summary>
    public float WalkSpeed;
    /// <summary>The emitters of his gun's report and of his hit sounds.</summary>
    public SoundEmitter? GunAudio, HitAudio;
    /// <summary>His kit as its handling sounds need it.</summary>
    public HandsReadout Hands;
}

/// <summary>What the player's hands have to do with: the guns he carries, medkits, plates, spent cases, a dry trigger.</summary>
public struct HandsReadout
{
    /// <summary>The guns carried as bits: Glock 1, Mosin 2, FAL 4, MAC-11 8.</summary>
    public int Carried;
    public int Medkits, Plates;
    /// <summary>Spent cases thrown out so far by the guns that eject as they fire.</summary>
    public long Cases;
    /// <summary>The trigger pressed this frame on an empty magazine, when a loaded one would have fired.</summary>
    public bool DryFired;
}

/// <summary>Finds the player in the scene (kept while he lives) and reads him into a <see cref="PlayerReadout"/>.</summary>
public sealed class PlayerReader
{
    private PlayerMovement? _player;

    /// <summary>This frame's player; false when the scene has none.</summary>
    public bool Read(IReadOnlyList<SceneObject> objects, out PlayerReadout p)
    {
        var pm = Find(objects);
        if (pm == null) { p = default; return false; }
        p = new PlayerReadout
        {
            Object = pm.Object,
            GunInHand = pm.GunInHand,
            Grounded = pm.Grounded,
            Reloading = pm.Reloading,
            VerticalSpeed = pm.VerticalSpeed,
            ReloadSeconds = pm.ReloadSeconds,
            WalkSpeed = pm.speed,
            GunAudio = pm.audioData,
            HitAudio = pm.hitSoundSource,
            Hands = new HandsReadout
            {
                Carried = pm.GunsCarried,
                Medkits = pm.Medkits,
                Plates = pm.ArmourPlates,
                Cases = pm.CasingsThrown,
                DryFired = pm.DryFired,
            },
        };
        return true;
    }

    private PlayerMovement? Find(IReadOnlyList<SceneObject> objects)
    {
        if (_player != null && !_player.Object.IsDestroyed) return _player;
        _player = null;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].Get<PlayerMovement>() is { } p) return _player = p;
        return null;
    }

    /// <summary>The player's inventory panel is open (the pointer is free for its buttons).</summary>
    public static bool InventoryShown(Engine engine) => engine.FindScript<PlayerMovement>() is { inventory: { ActiveSelf: true } };

    /// <summary>The camera is the player's own eye (its field of view follows the settings).</summary>
    public static bool IsPlayersEye(SceneObject camera) => camera.Get<MouseLook>() != null;
}
