using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Host;
using Kelmora.Desktop.Recording;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.GameView;

/// <summary>The death screen's kill-cam as the window drives it: made ready when the screen shows, played on WATCH at the raid's pace, again on a second WATCH.</summary>
[Collection("game statics")]
public class KillCamViewTests
{
    [Fact]
    public void Watch_plays_the_last_seconds_at_their_own_pace_and_can_be_watched_again()
    {
        CrossSceneState.ResetToProcessStart();
        using var e = new Engine(new EngineOptions { Seed = 1, Store = KeyValueStore.InMemory() });
        var recorder = new Recorder(e, new StringWriter { NewLine = "\n" });
        KelmoraGame.Install(e);
        recorder.SceneLoading(GameScenes.Game);
        e.Scenes.LoadNow(GameScenes.Game);
        var host = new KillCamHost { Recording = recorder.SoFar, Seed = 1 };
        e.Input.Press(Key.W);
        for (int i = 0; i < 360; i++) { e.Step(1f / 60); host.Observe(e); }
        e.Input.Release(Key.W);
        for (int i = 0; i < 3600 && host.Recap == null; i++) { e.Step(1f / 60); host.Observe(e); }
        Assert.NotNull(host.Recap);
        var watch = DeathRecapView.WatchButton(e)!;

        for (int round = 0; round < 2; round++)
        {
            watch.Press();
            watch.Release();
            host.Observe(e);
            Assert.True(host.Active);
            int frames = 0, shots = 0;
            bool above = false;
            while (host.Active && frames < 2000)
            {
                if (host.View.Waiting) Thread.Sleep(5);
                // A window at 30 frames a second: the six seconds take about 180 of its frames, then the hold.
                if (host.View.Frame(1f / 30) is { } shot) { shots++; above |= shot.FromAbove; }
                frames++;
            }
            Assert.Null(host.View.Problem);
            Assert.InRange(shots, (int)((KillCam.Seconds + KillCamView.HoldSeconds) * 30) - 6, (int)((KillCam.Seconds + KillCamView.HoldSeconds) * 30) + 6);
            Assert.True(above, "it ends from above");
            Assert.NotEmpty(host.View.HitLines);
        }
        Assert.Equal(GameScenes.DeathScreen, e.Scenes.ActiveScene); // the live game is where it was
        host.Dispose();
    }
}
