/*
 * Pins down the order of work within one engine step: set-ups, frame steps, due calls, destroys,
 * then a requested scene load. Journal scripts write to a shared list, and the tests compare it
 * with the exact sequence expected. The other tests cover when a script starts, what silences it,
 * and how the clocks advance.
 */
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_setups_then_frame_steps_then_due_calls_then_destroys_then_the_load()
    {
        var (e, j) = EngineFixture.Create();
        e.Scenes.Register("next", en => en.AddJournal(j, "N"));
        var a = e.AddJournal(j, "A");
        var b = e.AddJournal(j, "B");
        // A delay of 0 asked for in set-up still falls due in the same frame, but after the frame
        // steps, hence "A.tick@1" behind "B.frame".
        a.OnSetUp = s => { s.Later(nameof(Journal.Tick), 0f); };
        b.OnFrame = s =>
        {
            // A is destroyed here, yet its tick still appears in this frame, because destroys are
            // carried out after the due calls.
            if (e.Clock.FrameCount == 1) { s.Later(nameof(Journal.Tick), 0f); e.Destroy(a.Object); s.Load("next"); }
        };
        e.Step(EngineFixture.Dt);
        Assert.Equal(new[] { "A.setup", "B.setup", "A.frame", "B.frame", "A.tick@1", "B.tick@1" }, j);
        Assert.Equal("next", e.Scenes.ActiveScene); // the load came after the frame's calls
        Assert.True(a.Object.IsDestroyed);
        j.Clear();
        e.Step(EngineFixture.Dt);
        Assert.Equal(new[] { "N.setup", "N.frame" }, j);
    }

    [Fact]
    public void Setup_runs_once_before_the_first_frame_step_and_waits_while_the_object_is_inactive()
    {
        var (e, j) = EngineFixture.Create();
        var a = e.AddJournal(j, "A");
        a.Object.SetActive(false);
        e.Frames(2);
        Assert.Empty(j);
        a.Object.SetActive(true);
        e.Frames(2);
        Assert.Equal(new[] { "A.setup", "A.frame", "A.frame" }, j);
    }

    [Fact]
    public void A_script_created_during_a_frame_step_starts_next_frame()
    {
        var (e, j) = EngineFixture.Create();
        var a = e.AddJournal(j, "A");
        // C is created after the set-ups of frame 1 are over. In frame 2 its set-up runs ahead of
        // A's frame step, but its own frame step follows A's.
        a.OnFrame = s => { if (e.Clock.FrameCount == 1) e.AddJournal(j, "C"); };
        e.Frames(2);
        Assert.Equal(new[] { "A.setup", "A.frame", "C.setup", "A.frame", "C.frame" }, j);
    }

    [Fact]
    public void Switched_off_scripts_and_scripts_of_hidden_objects_get_no_frame_step()
    {
        var (e, j) = EngineFixture.Create();
        var a = e.AddJournal(j, "A");
        var parent = e.CreateObject("P");
        var b = e.AddJournal(j, "B");
        b.Object.SetParent(parent);
        e.Step(EngineFixture.Dt);
        j.Clear();
        a.Enabled = false;
        parent.SetActive(false);
        e.Step(EngineFixture.Dt);
        Assert.Empty(j);
        Assert.False(b.Object.IsActive);
        // Hiding the parent leaves the child's own switch on; IsActive also takes the parent into
        // account.
        Assert.True(b.Object.ActiveSelf);
    }

    [Fact]
    public void Time_advances_frame_game_and_level_time_and_a_load_restarts_level_time()
    {
        var (e, _) = EngineFixture.Create();
        e.Scenes.Register("x", _ => { });
        e.Scenes.LoadNow("x");
        e.Frames(30, 0.05f);
        Assert.Equal(0.05f, e.Clock.FrameTime);
        Assert.Equal(1.5f, e.Clock.GameTime, 4);
        Assert.Equal(1.5f, e.Clock.LevelTime, 4);
        e.Scenes.Load("x");
        e.Step(0.05f);
        // The load comes at the end of the step, after the clocks have moved, so level time is 0
        // while game time has still gained 0.05 and reaches 1.6 with the next step.
        Assert.Equal(0f, e.Clock.LevelTime);
        e.Step(0.05f);
        Assert.Equal(0.05f, e.Clock.LevelTime, 5);
        Assert.Equal(1.6f, e.Clock.GameTime, 4);
    }
}
