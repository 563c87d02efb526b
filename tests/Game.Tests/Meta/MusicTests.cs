/*
 * Follows the background music across scene changes: it starts in the menu, carries on into the
 * loadout screen, falls silent in the raid and starts again at the next menu visit. The tests read
 * the current source from the static musicPlayer._audioSource, which a new menu visit can point at
 * another object, so they keep the earlier source in a local to compare. PlaySerial shows whether
 * a playing source was started again, which isPlaying alone cannot tell.
 */
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Meta;

public class MusicTests
{
    private static List<musicPlayer> MusicObjects(TestWorld w) => w.Engine.All<musicPlayer>().ToList();

    [Fact]
    public void Music_plays_through_the_screens_stops_in_the_raid_and_restarts_from_the_top_in_the_menu()
    {
        using var w = new TestWorld();
        w.Load("menu").Frames(1);
        var first = musicPlayer._audioSource!;
        Assert.True(first.isPlaying);
        long starts = first.PlaySerial;

        w.Press("Play Button");
        w.Seconds(2);
        Assert.Equal("selectLoadout", w.Scene());
        Assert.Same(first, musicPlayer._audioSource);
        Assert.True(first.isPlaying);
        Assert.Equal(starts, first.PlaySerial); // not interrupted

        w.Press("Glock Button");
        w.Frames(1);
        Assert.Equal("game", w.Scene());
        // The scene is already "game" after the previous frame, but the music is only expected to
        // be silent once the raid has run a frame of its own.
        w.Frames(1);
        Assert.False(first.isPlaying); // from the raid's first frame
        w.Seconds(3);
        Assert.False(first.isPlaying);

        w.EndRaid(survived: true, timeAlive: 3, purse: 0).Frames(2);
        Assert.False(first.isPlaying); // nothing restarts it before the menu
        w.Press("Menu Button");
        w.Frames(2);
        // Fetched again because the menu visit may have replaced the source held in first.
        var again = musicPlayer._audioSource!;
        Assert.True(again.isPlaying);
        Assert.True(again.Time < 0.1f, $"restarted at {again.Time}s");
        Assert.Single(MusicObjects(w));
        w.AssertNoErrors();
    }

    // Each menu visit makes a music object that survives loads; an older one must not play on beside it.
    [Fact]
    public void Loading_the_menu_again_leaves_exactly_one_music_object_playing()
    {
        using var w = new TestWorld();
        w.Load("menu").Frames(1);
        var older = musicPlayer._audioSource!;
        w.Press("Play Button");
        w.Frames(2);
        w.Press("Back Button");
        w.Frames(2);
        // Loads the menu directly from the menu, on top of the return by the Back button, so the
        // clean-up of older objects is exercised twice.
        w.Load("menu").Frames(2);
        var music = MusicObjects(w);
        Assert.Single(music);
        Assert.True(older.Object.IsDestroyed);
        Assert.False(older.isPlaying);
        Assert.Equal(1, w.Engine.All<SoundEmitter>().Count(s => s.isPlaying));
        Assert.Same(music[0].Object.Get<SoundEmitter>(), musicPlayer._audioSource);

        w.Load("selectLoadout").Frames(1);
        w.Press("Glock Button");
        w.Frames(3);
        // Filtered by kind because a raid may have other sounds playing, and only music has to be
        // silent.
        Assert.Equal(0, w.Engine.All<SoundEmitter>().Count(s => s.isPlaying && s.clip?.Kind == SoundKind.Music));
    }

    [Fact]
    public void Play_on_a_playing_source_and_stop_on_a_stopped_one_change_nothing()
    {
        using var w = new TestWorld();
        w.Load("menu").Frames(1);
        var player = w.Script<musicPlayer>();
        var source = musicPlayer._audioSource!;
        long starts = source.PlaySerial;
        // The methods are invoked by name, so renaming PlayMusic or StopMusic has to be matched
        // here.
        w.Engine.Call(player, "PlayMusic");
        Assert.Equal(starts, source.PlaySerial);
        w.Engine.Call(player, "StopMusic");
        Assert.False(source.isPlaying);
        w.Engine.Call(player, "StopMusic");
        Assert.False(source.isPlaying);
        w.Engine.Call(player, "PlayMusic");
        Assert.True(source.isPlaying);
        w.AssertNoErrors();
    }
}
