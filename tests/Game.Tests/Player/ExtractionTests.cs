/*
 * Checks the five-second countdown that ends a raid and what a successful extraction stores. Most
 * tests set the private inExit flag directly instead of walking into a zone, then advance time to
 * just before and just after the moment of extraction. Success shows as a change from the rig's
 * scene to the survived screen. Leaving the zone resets the countdown, while a reload only pauses
 * it.
 */
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

public class ExtractionTests
{
    [Fact]
    public void Five_seconds_in_the_zone_extract_into_the_survived_screen()
    {
        using var r = new PlayerRig(0);
        // This second outside the zone counts towards timeAlive, which is why about six seconds
        // are expected after a five-second countdown.
        r.Seconds(1f);
        r.Set("inExit", true);
        r.Seconds(1f);
        Assert.True(r.P.exitTimerBar.ActiveSelf);
        // One of five seconds has passed: 4.0 remain and the bar is at 4 / 5 = 0.8.
        Assert.Equal("4.0", r.P.exitTimerText.text);
        Assert.InRange(r.P.exitProgressImage.fillAmount, 0.79f, 0.81f);
        r.Seconds(3.9f);
        Assert.Equal(PlayerRig.Scene, r.E.Scenes.ActiveScene);
        r.Seconds(0.2f);
        Assert.Equal(GameScenes.SurvivedScreen, r.E.Scenes.ActiveScene);
        Assert.InRange(PlayerMovement.timeAlive, 6f, 6.2f);
        Assert.False(r.E.Input.CursorLocked);
    }

    [Fact]
    public void Leaving_at_four_point_nine_resets_to_a_full_five()
    {
        using var r = new PlayerRig(0);
        r.Set("inExit", true);
        r.Seconds(4.9f);
        r.Set("inExit", false);
        r.Frames(1);
        Assert.Equal((0f, 5f, 5f), (r.F("timeInExit"), r.F("exitCurrentTime"), r.F("exitTotalTime")));
        Assert.Equal(1f, r.P.exitProgressImage.fillAmount);
        Assert.False(r.P.exitTimerBar.ActiveSelf);
        r.Set("inExit", true);
        // Another 4.9 seconds must not be enough; had the first stay been kept, the scene would
        // have changed almost at once.
        r.Seconds(4.9f);
        Assert.Equal(PlayerRig.Scene, r.E.Scenes.ActiveScene);
        r.Seconds(0.2f);
        Assert.Equal(GameScenes.SurvivedScreen, r.E.Scenes.ActiveScene);
    }

    [Fact]
    public void A_reload_pauses_the_countdown_and_it_carries_on_after()
    {
        using var r = new PlayerRig(1);
        r.Set("inExit", true);
        r.Seconds(3f);
        // Text and fill are remembered at three seconds and must be identical 4.9 seconds into the
        // reload.
        string text = r.P.exitTimerText.text;
        float fill = r.P.exitProgressImage.fillAmount;
        r.Call(nameof(PlayerMovement.mobileReload)); // 5 s for the Mosin
        r.Seconds(4.9f);
        Assert.Equal((text, fill), (r.P.exitTimerText.text, r.P.exitProgressImage.fillAmount));
        Assert.Equal(PlayerRig.Scene, r.E.Scenes.ActiveScene);
        r.Seconds(0.2f);
        Assert.False(r.B("reloading"));
        r.Seconds(1.7f); // 3 + 0.1 + 1.7 counted
        Assert.Equal(PlayerRig.Scene, r.E.Scenes.ActiveScene);
        r.Seconds(0.3f);
        Assert.Equal(GameScenes.SurvivedScreen, r.E.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, null)]
    [InlineData(1, 1, 0, 0, null)]
    [InlineData(2, 0, 1, 0, null)]
    [InlineData(3, 0, 0, 1, null)]
    [InlineData(1, 1, 0, 1, "pickUpMac")] // the Mosin and the MAC-11 both come out
    [InlineData(3, 0, 1, 1, "pickUpFal")]
    public void Extraction_stores_the_rifles_and_the_mac_carried_out_and_one_more_extraction(int loadout, int mosin, int fal, int mac, string? alsoTaken)
    {
        // Quest 6 starts at 4 and must reach 5 for each loadout, so it counts extractions and not
        // weapons.
        using var r = new PlayerRig(loadout, store: s => s.SetInt("Quest6Progress", 4));
        // The extra weapon is taken by calling the pickup method by name, with no object to look
        // at. Loadout 3 plus the FAL, for example, stores one FAL and one MAC.
        if (alsoTaken != null) r.Call(alsoTaken);
        r.Set("inExit", true);
        r.Seconds(5.1f);
        Assert.Equal((mosin, fal, mac), (r.W.Store.GetInt("SurviveMosin", 0), r.W.Store.GetInt("SurviveFal", 0), r.W.Store.GetInt("SurviveMac", 0)));
        Assert.Equal(5, r.W.Store.GetInt("Quest6Progress", 0));
        Assert.False(r.B("hasGlock") || r.B("hasMac") || r.B("hasM1") || r.B("hasFAL"));
        Assert.Equal(GameScenes.SurvivedScreen, r.E.Scenes.ActiveScene);
    }

    [Fact]
    public void R_is_refused_inside_the_exit_zone()
    {
        using var r = new PlayerRig(0);
        // A shot is fired first, so a full magazine can't be the reason that R does nothing.
        r.Tap(Key.E);
        r.Seconds(0.6f);
        r.Set("inExit", true);
        r.Tap(Key.R);
        Assert.False(r.B("reloading"));
    }
}
