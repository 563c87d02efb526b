/*
 * Checks engine components against hand-worked numbers: slider, fading image, animation
 * controller, sound emitter, colour gradient and button. Apart from the gradient test, which needs
 * no engine, each test makes its own engine through EngineFixture.Create and attaches the
 * component to a new object. Game time moves only through e.Frames, where 60 frames are one
 * second, so the expected values follow from the frame counts. Whatever is asserted with no frames
 * in between must take effect at once.
 */
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Core;

public class ModelTests
{
    /// <summary>
    /// Columns are min, max, the value set, the value read back and the normalised value. For 12.5
    /// in 10 to 20 the last is (12.5 - 10) / (20 - 10) = 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 125f, 200f, 125f, 1f)]
    [InlineData(0f, 125f, -5f, 0f, 0f)]
    [InlineData(0f, 50f, 25f, 25f, 0.5f)]
    [InlineData(10f, 20f, 12.5f, 12.5f, 0.25f)]
    [InlineData(5f, 5f, 5f, 5f, 0f)] // an empty range reads 0, not a division by zero
    public void A_slider_clamps_its_value_and_drives_its_fill(float min, float max, float set, float value, float normalised)
    {
        var (e, _) = EngineFixture.Create();
        var fill = e.CreateObject("Fill").Add(new FillImage());
        var s = e.CreateObject("Bar").Add(new UiSlider { fillRect = fill });
        s.maxValue = max;
        s.minValue = min;
        // Set after both bounds, so the clamp works against the final range: 200 becomes 125 and
        // -5 becomes 0.
        s.value = set;
        Assert.Equal(value, s.value, 5);
        Assert.Equal(normalised, s.normalizedValue, 5);
        Assert.Equal(normalised, fill.fillAmount, 5);
    }

    [Fact]
    public void An_image_fades_its_alpha_to_a_target_over_game_time()
    {
        var (e, _) = EngineFixture.Create();
        var img = e.CreateObject("Overlay").Add(new FillImage { colour = new Colour(1, 0, 0, 0.8f) });
        img.CrossFadeAlpha(0f, 2f);
        // One second of a two-second fade from 1 to 0 leaves 0.5. The shown alpha multiplies that
        // by the colour's own alpha: 0.8 * 0.5 = 0.4.
        e.Frames(60);
        Assert.Equal(0.5f, img.FadeAlpha, 3);
        Assert.Equal(0.4f, img.ShownAlpha, 3);
        // 150 frames make 2.5 s, past the end of the fade, which must rest on exactly 0 and not
        // overshoot.
        e.Frames(90);
        Assert.Equal(0f, img.FadeAlpha);
        // A zero duration applies the target at once, with no frame stepped.
        img.CrossFadeAlpha(1f, 0f);
        Assert.Equal(1f, img.FadeAlpha);
    }

    [Fact]
    public void An_animation_controller_goes_back_to_its_entry_state_when_switched_off_and_on()
    {
        var (e, _) = EngineFixture.Create();
        var o = e.CreateObject("Soldier");
        var a = o.Add(new AnimationController("idle", "walk", "die"));
        a.Play("walk");
        a.SetBool("shooting", true);
        Assert.Equal("walk", a.CurrentState);
        a.Enabled = false;
        Assert.Equal("walk", a.CurrentState); // unchanged while off
        a.Enabled = true;
        Assert.Equal("idle", a.CurrentState);
        Assert.False(a.GetBool("shooting"));
        a.Play("die");
        // Hiding the whole object must reset the controller just as disabling the component did.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal("idle", a.CurrentState);
    }

    [Fact]
    public void An_emitter_plays_for_its_clip_length_loops_and_stops()
    {
        var (e, _) = EngineFixture.Create();
        var em = e.CreateObject("Gun").Add(new SoundEmitter());
        var shot = new SoundClip("shot", SoundKind.PistolShot, 0.5f);
        em.PlayOneShot(shot);
        Assert.True(em.isPlaying);
        // 31 frames are about 0.517 s, just past the 0.5 s clip.
        e.Frames(31);
        Assert.False(em.isPlaying);
        em.clip = new SoundClip("music", SoundKind.Music, 1f);
        em.Loop = true;
        em.Play();
        // Ten seconds of a one-second clip: only looping keeps it playing.
        e.Frames(600);
        Assert.True(em.isPlaying);
        em.Stop();
        Assert.False(em.isPlaying);
        em.Play();
        em.Object.SetActive(false); // a hidden emitter falls silent
        Assert.False(em.isPlaying);
    }

    [Fact]
    public void A_gradient_blends_between_its_keys()
    {
        var g = new ColourGradient((0f, Colour.Red), (1f, Colour.Green));
        // Positions outside the keys take the colour of the nearest end key.
        Assert.Equal(Colour.Red, g.Evaluate(-1f));
        Assert.Equal(new Colour(0.5f, 0.5f, 0f, 1f), g.Evaluate(0.5f));
        Assert.Equal(Colour.Green, g.Evaluate(2f));
    }

    [Fact]
    public void Buttons_run_their_operations_only_while_live()
    {
        var (e, j) = EngineFixture.Create();
        var target = e.AddJournal(j, "T");
        var b = e.CreateObject("Btn").Add(new UiButton()).OnPress(target, nameof(Journal.Tick)).OnRelease(target, nameof(Journal.Other));
        b.Press();
        b.Release();
        b.Object.SetActive(false);
        b.Press();
        // Both entries carry frame 0 because no frame was stepped, and the press on the hidden
        // button adds none.
        Assert.Equal(new[] { "T.tick@0", "T.other@0" }, j);
    }
}
