/*
 * Plays a seeded raid until the player dies, then hands the recording so far and the killing hit
 * to KillCam, whose own engine is compared with the live one. DieAtTheCheckpoint supplies the live
 * engine and recorder; the recorder is not ended, so the text comes from SoFar. A test starts the
 * cam, calls Advance until it returns false, and may then call Finish, which lands the killing hit
 * and moves on to the death screen. CrossSceneState is shared by the whole process, so it is reset
 * before a run and compared after a viewing.
 */
using Kelmora.Desktop;
using Kelmora.Desktop.Recording;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Runner.Tests;

/// <summary>The kill-cam replays the run's own recording: the same hits land again, and the live game is left as it was.</summary>
public class KillCamTests
{
    /// <summary>
    /// A run as the window plays it: the loadout pays for a Mosin, the player walks north out of the spawn yard for
    /// six seconds and stands there until Soldier 1 kills him.
    /// </summary>
    private static (Engine engine, Recorder recorder) DieAtTheCheckpoint(KeyValueStore store)
    {
        // Values left behind by an earlier test would change this run, so the reset comes before
        // the engine exists.
        CrossSceneState.ResetToProcessStart();
        var engine = new Engine(new EngineOptions { Seed = 1, Store = store });
        // The recorder is attached before the game is installed and hears of each scene before it
        // loads, so the recording starts with the run itself.
        var recorder = new Recorder(engine, new StringWriter { NewLine = "\n" });
        KelmoraGame.Install(engine);
        recorder.SceneLoading(GameScenes.SelectLoadout);
        engine.Scenes.LoadNow(GameScenes.SelectLoadout);
        engine.Step(1f / 60);
        engine.Find("Mosin Button")!.Get<UiButton>()!.Press();
        engine.Step(1f / 60);
        engine.Input.Press(Key.W);
        for (int i = 0; i < 360; i++) engine.Step(1f / 60);
        engine.Input.Release(Key.W);
        // At most 3600 frames, one minute of game time. The loop also ends on a timeout, so the
        // assertion after it is what proves the player died.
        for (int i = 0; i < 60 * 60 && engine.Scenes.ActiveScene == GameScenes.Game; i++) engine.Step(1f / 60);
        Assert.Equal(GameScenes.DeathScreen, engine.Scenes.ActiveScene);
        for (int i = 0; i < 30; i++) engine.Step(1f / 60); // a moment on the death screen
        return (engine, recorder);
    }

    private static KeyValueStore Wallet(int rubles)
    {
        var s = KeyValueStore.InMemory();
        s.SetInt(Keys.Rubles, rubles);
        return s;
    }

    /// <summary>
    /// Copies the hits in record order, so lists compare hit by hit and the last entry is the
    /// newest.
    /// </summary>
    private static List<DamageHit> Hits(DamageRecord r) => Enumerable.Range(0, r.Count).Select(i => r[i]).ToList();

    [Fact]
    public void The_replayed_hits_are_the_recorded_ones()
    {
        var (engine, recorder) = DieAtTheCheckpoint(Wallet(20_000));
        using var _ = engine;
        var live = Hits(DamageRecord.Of(engine));
        // With three hits or more, at least two must be matched before the killing one, so the
        // comparison below cannot pass on empty lists.
        Assert.True(live.Count >= 3, $"only {live.Count} hits");
        var killing = live[^1];
        Assert.True(killing.Killed);

        using var cam = KillCam.Start(recorder.SoFar()!, killing, HeadlessRunner.GameSceneNames(), out var problem);
        Assert.True(cam != null, problem);
        // The cam opens KillCam.Seconds before the hit; the tolerance of 0.05 s is three frames at
        // 1/60.
        Assert.InRange(killing.GameTime - cam!.Engine.Clock.GameTimePrecise, KillCam.Seconds - 0.05, KillCam.Seconds + 0.05);
        int shown = 0;
        while (cam.Advance()) shown++;
        Assert.Null(cam.Problem);
        Assert.Equal(cam.LastFrame, cam.Engine.Clock.FrameCount);
        // At 60 frames a second this is about 5.7 to 6.2 seconds of film.
        Assert.InRange(shown, 340, 370);
        Assert.Equal(GameScenes.Game, cam.Engine.Scenes.ActiveScene); // the last frame shown is still the raid
        // Advance stops short of the killing hit, so the replay holds the live hits without the
        // last one; Finish adds it.
        Assert.Equal(live.Take(live.Count - 1), Hits(cam.Hits));

        cam.Finish();
        Assert.Equal(live, Hits(cam.Hits));
        Assert.Equal(GameScenes.DeathScreen, cam.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Watching_leaves_the_save_file_and_the_cross_scene_values_as_they_were()
    {
        var dir = Directory.CreateTempSubdirectory("kelmora-killcam-").FullName;
        try
        {
            var store = KeyValueStore.Open(dir);
            store.SetInts((Keys.Rubles, 20_000), (Keys.QuestProgress(1), 4));
            var (engine, recorder) = DieAtTheCheckpoint(store);
            using var _ = engine;
            // Directory.GetFiles promises no order, so the paths are sorted to make the two
            // listings comparable.
            var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList();
            var before = files.Select(File.ReadAllBytes).ToList();
            // Write times catch a file that was rewritten with the same bytes.
            var stamps = files.Select(File.GetLastWriteTimeUtc).ToList();
            // Both the object and a copy of its values are kept: Assert.Same would miss a change
            // made inside the object, and the values alone would miss a swapped object.
            var state = CrossSceneState.Current;
            var values = (state.weaponActive, state.timeAlive, state.rubleInI, state.totalRubles, state.quest1Progress);
            Assert.Equal(1, values.weaponActive);

            // The block disposes the cam before the comparisons below, so they also cover what its
            // disposal does.
            using (var cam = KillCam.Start(recorder.SoFar()!, DamageRecord.Of(engine).Last!.Value, HeadlessRunner.GameSceneNames(), out var problem))
            {
                Assert.True(cam != null, problem);
                while (cam!.Advance()) { }
                cam.Finish();
                // The replay paid for its Mosin and died in its own store and values.
                Assert.Equal(20_000 - 5000, cam.Engine.Store.GetInt(Keys.Rubles));
                Assert.Equal(GameScenes.DeathScreen, cam.Engine.Scenes.ActiveScene);
            }

            Assert.Same(state, CrossSceneState.Current);
            Assert.Equal(values, (state.weaponActive, state.timeAlive, state.rubleInI, state.totalRubles, state.quest1Progress));
            Assert.Equal(files, Directory.GetFiles(dir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList());
            Assert.Equal(before, files.Select(File.ReadAllBytes).ToList());
            Assert.Equal(stamps, files.Select(File.GetLastWriteTimeUtc).ToList());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("cut", "the recording ends before the hit")]
    [InlineData("astray", "the replay went another way")]
    [InlineData("garbled", "the recording cannot be replayed")]
    public void A_recording_that_cannot_reach_the_hit_says_why(string how, string reason)
    {
        var (engine, recorder) = DieAtTheCheckpoint(Wallet(20_000));
        using var _ = engine;
        var text = recorder.SoFar()!;
        var killing = DamageRecord.Of(engine).Last!.Value;
        text = how switch
        {
            // The last two thirds of the run are gone.
            "cut" => string.Join('\n', text.Split('\n').Take(text.Split('\n').Length / 3)) + "\n",
            // The first hit's line says another amount: the replay's own hit no longer matches it.
            "astray" => ReplaceFirst(text, "armour 25, health", "armour 24, health"),
            _ => text.Replace("frames ", "framez "),
        };
        // A fault shows in one of two places: Start returns null and sets problem, or the cam
        // starts and its Problem is set while Advance runs. Both end up in the same variable.
        var cam = KillCam.Start(text, killing, HeadlessRunner.GameSceneNames(), out var problem);
        if (cam != null)
        {
            // A fault after the start shows once the replay reaches it.
            while (cam.Advance()) { }
            problem = cam.Problem;
            cam.Dispose();
        }
        Assert.NotNull(problem);
        Assert.StartsWith(reason, problem);
    }

    private static string ReplaceFirst(string text, string what, string with)
    {
        // Fails if the text is absent; otherwise a reworded recording line would pass through
        // undamaged and the test would check nothing.
        int i = text.IndexOf(what, StringComparison.Ordinal);
        Assert.True(i >= 0, what);
        return text[..i] + with + text[(i + what.Length)..];
    }
}
