/*
 * Checks when a reload may start, how long it runs, what it shows and how overlapping reloads end.
 * R can be refused, while mobileReload starts a reload in the same situations; a start with the
 * Glock logs "gun selected 0", and counting that line tells whether one happened. Arrange puts a
 * rig into a state where R must fail, and the timing tests step game time to just before or after
 * an expected end. A reload takes two seconds for the Glock and five for the Mosin.
 */
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

public class ReloadTests
{
    public enum Block { FullMagazine, Reloading, BeforeGate, InExit }

    /// <summary>A Glock raid with the case's reason to refuse R in place.</summary>
    private static void Arrange(PlayerRig r, Block why)
    {
        // A shot and a wait beyond the 0.5 second gate rule out a full magazine and the gate,
        // leaving the case's own reason to refuse R.
        if (why != Block.FullMagazine)
        {
            r.Tap(Key.E);
            r.Seconds(0.6f);
        }
        switch (why)
        {
            case Block.Reloading:
                r.Call(nameof(PlayerMovement.mobileReload));
                r.Seconds(1f);
                // One second in, the reload is still running; three rounds keep the magazine short
                // of full, so only the running reload can refuse R.
                r.Set("currentMag", 3f);
                break;
            case Block.BeforeGate:
                r.Tap(Key.E); // the gate is 0.5 s away now
                break;
            case Block.InExit:
                r.Set("inExit", true);
                break;
        }
    }

    [Theory]
    [InlineData(Block.FullMagazine)]
    [InlineData(Block.Reloading)]
    [InlineData(Block.BeforeGate)]
    [InlineData(Block.InExit)]
    public void R_is_refused_but_the_on_screen_button_reloads_anyway(Block why)
    {
        using (var r = new PlayerRig(0))
        {
            Arrange(r, why);
            int starts = r.W.Log.Count(l => l == "gun selected 0");
            r.Tap(Key.R);
            Assert.Equal(starts, r.W.Log.Count(l => l == "gun selected 0"));
        }
        // A new rig is arranged again, so the button meets the same state as R and not what the
        // first press left behind.
        using (var r = new PlayerRig(0))
        {
            Arrange(r, why);
            int starts = r.W.Log.Count(l => l == "gun selected 0");
            r.Call(nameof(PlayerMovement.mobileReload));
            Assert.Equal(starts + 1, r.W.Log.Count(l => l == "gun selected 0"));
            Assert.Contains("reload", r.W.Log);
            Assert.True(r.B("reloading"));
        }
    }

    [Fact]
    public void R_reloads_a_used_magazine_and_shows_the_countdown_instead_of_the_crosshair()
    {
        using var r = new PlayerRig(0);
        r.Tap(Key.E);
        r.Seconds(0.6f);
        r.Tap(Key.R);
        Assert.True(r.B("reloading"));
        Assert.True(r.P.timerBar.ActiveSelf);
        Assert.False(r.P.crosshair.ActiveSelf);
        Assert.True(r.P.Object.Get<AnimationController>()!.GetBool("reloadingGlock"));
        r.Seconds(1f);
        Assert.Equal("1.0", r.P.timerText.text);
        // One of two seconds has passed, so the bar is near half; 0.05 either way allows 0.1
        // second.
        Assert.InRange(r.P.progressImage.fillAmount, 0.45f, 0.55f);
        r.Seconds(1.05f);
        Assert.False(r.B("reloading"));
        Assert.Equal(17f, r.Mag);
        Assert.False(r.P.timerBar.ActiveSelf);
        Assert.True(r.P.crosshair.ActiveSelf);
        Assert.Equal("0", r.P.timerText.text);
        Assert.False(r.P.Object.Get<AnimationController>()!.GetBool("reloadingGlock"));
    }

    [Fact]
    public void The_reload_flag_goes_false_on_the_first_frame_step_after_the_reload_ends()
    {
        using var r = new PlayerRig(0);
        r.Tap(Key.E);
        r.Seconds(0.6f);
        r.Call(nameof(PlayerMovement.mobileReload));
        var anim = r.P.Object.Get<AnimationController>()!;
        while (r.B("reloading")) r.Frames(1);
        Assert.True(anim.GetBool("reloadingGlock")); // the routine ended after this frame's steps
        r.Frames(1);
        Assert.False(anim.GetBool("reloadingGlock"));
    }

    [Fact]
    public void Mosin_reload_takes_five_seconds_and_fires_right_after_with_eight()
    {
        using var r = new PlayerRig(1);
        r.Tap(Key.E);
        r.Seconds(2.1f);
        r.Tap(Key.R);
        // Tap has already run the frame that read R, so the reload began one frame before the
        // present time.
        float started = r.Now - TestWorld.Dt;
        r.Until(started + 4.9f);
        // This shot falls 0.1 second before the end and must be refused: the magazine stays at 7
        // and is filled to 8 only after five seconds.
        r.Tap(Key.E);
        Assert.Equal(7f, r.Mag);
        r.Until(started + 5.05f);
        Assert.Equal(8f, r.Mag);
        r.Tap(Key.E);
        Assert.Equal(7f, r.Mag);
    }

    [Fact]
    public void Two_on_screen_reloads_a_second_apart_refill_the_glock_twice()
    {
        using var r = new PlayerRig(0);
        r.Tap(Key.E);
        r.Seconds(0.6f);
        r.Call(nameof(PlayerMovement.mobileReload));
        float first = r.Now;
        r.Until(first + 1f);
        r.Call(nameof(PlayerMovement.mobileReload));
        // The first routine ends on its own time, two seconds after its start, although a second
        // one began halfway through.
        r.Until(first + 2f).Frames(1);
        Assert.False(r.B("reloading"));
        Assert.Equal(17f, r.Mag);
        r.Tap(Key.E);
        r.Seconds(0.55f);
        r.Tap(Key.E);
        // Two shots take 17 to 15 by about 2.6 seconds, before the second routine ends at 3 and
        // fills the magazine again.
        Assert.Equal(15f, r.Mag);
        r.Until(first + 3f).Frames(1);
        Assert.Equal(17f, r.Mag); // the second routine's own end
    }
}
