/*
 * Checks how TakeDamage works through armour to health and what follows from it: bar values and
 * colour, the timed overlay, and the move to the death screen at zero health. Each test builds a
 * rig with weapon code 0 and sets armour where the sum depends on it. Frames are run where an
 * effect needs them, because the overlay counts down and a requested scene loads as frames pass.
 */
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

public class VitalsTests
{
    [Theory]
    [InlineData(25f, 10f, 15f, 125f, 15f)]
    [InlineData(25f, 27.5f, 0f, 122.5f, 0f)] // the armour bar was given -2.5 and shows empty
    [InlineData(25f, 25f, 0f, 125f, 0f)]
    [InlineData(0f, 30f, 0f, 95f, 0f)]
    public void Armour_takes_the_hit_first_and_passes_on_only_the_excess(float armour, float hit, float armourAfter, float healthAfter, float armourBar)
    {
        using var r = new PlayerRig(0);
        // With 25 armour and a hit of 27.5, the armour ends at 0 and the excess of 2.5 takes
        // health from 125 to 122.5.
        r.P.armor = armour;
        r.P.TakeDamage(hit);
        Assert.Equal((armourAfter, healthAfter), (r.P.armor, r.P.health));
        if (armour > 0) Assert.Equal(armourBar, r.P.armorBar.aSlider.value);
        Assert.Equal(healthAfter, r.P.healthBar.slider.value);
    }

    [Fact]
    public void Health_of_exactly_zero_dies_into_the_death_screen_with_the_time_kept()
    {
        using var r = new PlayerRig(0);
        r.Seconds(2f);
        r.P.armor = 0;
        r.P.TakeDamage(124);
        r.Frames(1);
        Assert.Equal(PlayerRig.Scene, r.E.Scenes.ActiveScene); // 1 health left
        // Read before the fatal hit, because the load that follows restarts level time while
        // timeAlive must still hold this value on the death screen.
        float level = r.E.Clock.LevelTime;
        r.P.TakeDamage(1);
        Assert.Contains("GAME OVER", r.W.Log);
        Assert.Equal(level, PlayerMovement.timeAlive);
        Assert.False(r.E.Input.CursorLocked);
        r.Frames(1);
        Assert.Equal(GameScenes.DeathScreen, r.E.Scenes.ActiveScene);
        Assert.Equal(level, PlayerMovement.timeAlive);
    }

    [Fact]
    public void Overlay_hides_about_five_seconds_after_the_first_hit_however_many_follow()
    {
        using var r = new PlayerRig(0);
        var overlay = r.P.takingDamageHUD;
        var image = overlay.Get<FillImage>()!;
        r.P.TakeDamage(1);
        r.Frames(1);
        float first = r.Now;
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(1f, image.FadeAlpha);
        float hiddenAt = -1;
        for (int i = 0; i < 600 && hiddenAt < 0; i++)
        {
            // That makes eight hits, the last one 3.5 s in. If a hit restarted the countdown, the
            // overlay would hide after about 8.5 s, outside the range below.
            if (i % 30 == 0 && i < 240) r.P.TakeDamage(1); // hits keep coming for 4 s
            r.Frames(1);
            if (!overlay.ActiveSelf) hiddenAt = r.Now;
        }
        Assert.InRange(hiddenAt - first, 5f, 5.4f);

        // A later hit starts a fresh cycle at full alpha.
        r.Seconds(1f);
        r.P.TakeDamage(1);
        r.Frames(1);
        float second = r.Now;
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(1f, image.FadeAlpha);
        while (overlay.ActiveSelf && r.Now < second + 8) r.Frames(1);
        // The loop gives up after 8 s, so an overlay that never hides fails here instead of
        // hanging the test.
        Assert.InRange(r.Now - second, 5f, 5.4f);
    }

    [Fact]
    public void Bar_colour_follows_the_gradient_of_the_fill_fraction()
    {
        using var r = new PlayerRig(0);
        var bar = r.P.healthBar;
        Assert.Equal(bar.gradient.Evaluate(1f), bar.fill.colour);
        // Without armour the whole 62.5 reaches health, which leaves half of 125 and so a fill
        // fraction of 0.5.
        r.P.armor = 0;
        r.P.TakeDamage(62.5f);
        Assert.Equal(bar.gradient.Evaluate(0.5f), bar.fill.colour);
    }
}
