using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>Background music outside the raid: the music object survives loads and falls silent in "game".</summary>
public partial class musicPlayer : Script
{
    protected override void SetUpStep()
    {
        Object.SurvivesLoads = true;
        // A music object kept from an earlier visit would otherwise play on beside this one, through raids
        // too, since play and stop reach only the newest; so the older one goes and exactly one remains.
        var older = _audioSource;
        if (older != null && SceneObject.Exists(older.Object) && older.Engine == Engine && older.Object != Object)
        {
            older.Stop();
            Destroy(older.Object);
        }
        _audioSource = Object.Get<SoundEmitter>();
        PlayMusic();
    }

    protected override void FrameStep()
    {
        if (Scenes.ActiveScene == GameScenes.Game) StopMusic();
    }

    public void PlayMusic()
    {
        if (!_audioSource!.isPlaying) _audioSource.Play();
    }

    public void StopMusic() => _audioSource!.Stop();
}
