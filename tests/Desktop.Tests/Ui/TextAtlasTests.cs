/*
 * Checks which glyph atlas a text size is drawn from, that the atlases are spaced closely enough
 * and reach far enough for the game's labels, and that font faces can be disposed from several
 * threads at once. The size checks use TextRenderer's own table, and the largest label is found by
 * running each scene of a real engine.
 */
using Kelmora.Desktop.Ui;
using Kelmora.Desktop.Ui.Text;
using Kelmora.Game;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Ui;

[Collection("game statics")]
public class TextAtlasTests
{
    [Theory]
    [InlineData(14f, 48)]
    [InlineData(48f, 48)]
    [InlineData(48.5f, 96)]  // just above an atlas: the next one up, shrunk, not this one enlarged
    [InlineData(96f, 96)]
    [InlineData(144f, 144)]
    [InlineData(300f, 144)]  // beyond them all: the largest
    public void Text_is_drawn_from_the_smallest_atlas_not_smaller_than_it(float size, int atlas) =>
        Assert.Equal(atlas, TextRenderer.AtlasSizes[TextRenderer.AtlasFor(size, TextRenderer.AtlasSizes)]);

    [Fact]
    public void Every_atlas_is_shrunk_at_most_twofold_and_the_game_s_largest_text_at_1080p_fits_the_top_one()
    {
        var sizes = TextRenderer.AtlasSizes;
        // A text just above one atlas uses the next, so the ratio of neighbours bounds the
        // shrinking: 48 to 96 is exactly two and still allowed.
        for (int i = 1; i < sizes.Length; i++)
            Assert.True(sizes[i] > sizes[i - 1] && sizes[i] <= 2 * sizes[i - 1], $"{sizes[i - 1]} then {sizes[i]}");

        CrossSceneState.ResetToProcessStart();
        var engine = new Engine(new EngineOptions { Seed = 1 });
        KelmoraGame.Install(engine);
        float largest = 0;
        string where = "";
        foreach (var scene in engine.Scenes.Names)
        {
            engine.Scenes.LoadNow(scene);
            // Ten frames let scripts set up or resize labels before they are measured.
            for (int f = 0; f < 10; f++) engine.Step(1 / 60f);
            foreach (var o in engine.Objects)
                if (o.Get<TextLabel>() is { } label && label.FontSize > largest) { largest = label.FontSize; where = $"{scene}/{o.Name}"; }
        }
        CrossSceneState.ResetToProcessStart();
        Assert.True(largest > 0);
        Assert.True(largest * UiLayout.ScaleFor(1920, 1080) <= sizes[^1], $"{where} is {largest} px");
    }

    [Fact]
    public void Glyphs_no_window_took_are_freed_once_however_many_threads_ask_at_once()
    {
        // A preload whose window did not open is disposed twice, and each dispose frees the glyphs from a worker.
        for (int round = 0; round < 20; round++)
        {
            var faces = FontFaces.Prepare(new[] { 8, 9, 10 });
            Assert.True(faces.Path != null, "no font with the ruble sign on this machine");
            // The barrier holds all four threads until the last arrives, so the disposals overlap.
            // Nothing is asserted after the joins: an unhandled exception on any of these threads
            // would end the test process.
            using var together = new Barrier(4);
            var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() => { together.SignalAndWait(); faces.Dispose(); })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }
    }
}
