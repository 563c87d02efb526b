using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>"menu": where the game starts; the way to the loadout screen, the quest board and out; the music.</summary>
public static class MenuScene
{
    public const float MusicLength = 96f;
    // Dark enough to read on the pale sky behind the menu.
    private static readonly Colour Tagline = new(0.16f, 0.2f, 0.27f, 1f);

    /// <summary>The build's version line, set by the program before the first scene; none in tests.</summary>
    public static string? VersionText { get; set; }

    public static void Build(Engine e)
    {
        var canvas = ScreenKit.Screen(e);
        var nav = e.CreateObject("Menu").Add(new gameEnded());

        SceneKit.Text(e, "Title", canvas, ScreenKit.Centre, new(0, -170), new(900, 110), "Kelmora", 96, TextAlign.Centre, ScreenKit.Accent);
        SceneKit.Text(e, "Subtitle", canvas, ScreenKit.Centre, new(0, -95), new(900, 32), "Get in. Get the rubles. Get out.", 24, TextAlign.Centre, Tagline);

        var size = new Vector2(320, 60);
        ScreenKit.Button(e, "Play Button", canvas, ScreenKit.Centre, new(0, 0), size, "PLAY", nav, nameof(gameEnded.loadLoadoutScene));
        ScreenKit.Button(e, "Quests Button", canvas, ScreenKit.Centre, new(0, 80), size, "QUESTS", nav, nameof(gameEnded.loadQuestScene));
        SceneKit.Button(e, ControlNames.SettingsButton, canvas, ScreenKit.Centre, new(0, 160), size, "SETTINGS", null, null, 24, ScreenKit.ButtonColour);
        ScreenKit.Button(e, "Quit Button", canvas, ScreenKit.Centre, new(0, 240), size, "QUIT", nav, nameof(gameEnded.Quit), ScreenKit.QuitColour);

        // Which build this is, for a player reporting a problem; small and out of the way of the buttons.
        if (VersionText != null)
            SceneKit.Text(e, "Version", canvas, new Vector2(1, 1), new(-16, -12), new(480, 24), VersionText, 16, TextAlign.Right, Tagline, pivot: new Vector2(1, 1));

        var music = e.CreateObject("Music");
        music.Add(new SoundEmitter { clip = new SoundClip("music", SoundKind.Music, MusicLength), Loop = true, Volume = 0.5f, Flat = true });
        music.Add(new musicPlayer());
    }
}
