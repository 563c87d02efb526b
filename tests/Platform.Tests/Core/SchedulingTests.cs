/*
 * Fixes when timed calls, routines and delayed destroys run relative to frames. Journal scripts
 * write entries such as "A.tick@3", the name, the operation and the frame, into a shared list, and
 * the tests compare that list. Most tests step once first, so counting starts from frame 1. Within
 * a frame, due calls run in order of due time and then of scheduling, and destroys follow at its
 * end.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Core;

public class SchedulingTests
{
    [Theory]
    [InlineData(0.1f, 1f / 60f, 6)]   // 0.1 s at 60 fps: the sixth frame is the first at or past it
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(5f, 1f / 60f, 300)]   // accumulated rounding must not cost a frame
    [InlineData(0f, 1f / 60f, 1)]
    public void A_timed_call_runs_on_the_first_frame_at_or_after_its_due_time(float delay, float dt, int frame)
    {
        var (e, j) = EngineFixture.Create();
        var a = e.AddJournal(j, "A");
        e.Step(dt);
        // Expected frames are counted from here, so the step already taken does not matter.
        long start = e.Clock.FrameCount;
        a.Later(nameof(Journal.Tick), delay);
        // Three frames more than needed, so that a late run or a second run would show up in the
        // single-entry check.
        for (int i = 0; i < frame + 3; i++) e.Step(dt);
        Assert.Equal($"A.tick@{start + frame}", Assert.Single(j, s => s.Contains("tick")));
    }

    [Fact]
    public void Due_calls_run_by_due_time_with_ties_in_the_order_scheduled()
    {
        var (e, j) = EngineFixture.Create();
        var a = e.AddJournal(j, "A");
        var b = e.AddJournal(j, "B");
        e.Step(0.1f);
        b.Later(nameof(Journal.Tick), 0.2f);
        a.Later(nameof(Journal.Tick), 0.2f);
        b.Later(nameof(Journal.Other), 0.1f);
        e.Frames(3, 0.1f);
        // Scheduled at 0.1 s: the 0.1 s call falls on frame 2 and the 0.2 s calls on frame 3. B
        // comes before A there because it was scheduled first, although A was created first.
        Assert.Equal(new[] { "B.other@2", "B.tick@3", "A.tick@3" }, j.Where(s => s.Contains('@')).ToArray());
    }

    [Fact]
    public void A_routine_runs_its_first_step_inside_the_call_that_starts_it_and_then_waits()
    {
        var (e, j) = EngineFixture.Create();
        var a = e.AddJournal(j, "A");
        e.Step(0.1f);
        IEnumerator<float> Steps()
        {
            j.Add("r1");
            yield return 0.25f;
            j.Add($"r2@{e.Clock.FrameCount}");
            yield return 0.1f;
            j.Add($"r3@{e.Clock.FrameCount}");
        }
        // Drops anything the journal wrote earlier, so the comparison below sees the routine's
        // entries alone.
        j.Clear();
        var r = a.Begin(Steps());
        Assert.Equal(new[] { "r1" }, j); // before any frame
        e.Frames(5, 0.1f);
        // Started at 0.1 s, the 0.25 s wait ends at 0.35 s, first reached on frame 4 at 0.4 s. The
        // next wait of 0.1 s ends on frame 5.
        Assert.Equal(new[] { "r1", "r2@4", "r3@5" }, j.Where(s => s.StartsWith('r')).ToArray());
        Assert.True(r.IsFinished);
    }

    [Fact]
    public void Timed_calls_and_routines_end_with_their_object()
    {
        var (e, j) = EngineFixture.Create();
        var a = e.AddJournal(j, "A");
        e.Step(0.1f);
        // Never ends by itself, so only the destruction of its object can finish it.
        IEnumerator<float> Forever() { while (true) { j.Add("r"); yield return 0.1f; } }
        a.Later(nameof(Journal.Tick), 0.3f);
        var r = a.Begin(Forever());
        e.Destroy(a.Object);
        e.Step(0.1f); // destroys happen at the end of the frame
        Assert.True(a.Object.IsDestroyed);
        // Counted after the destroy, because the routine may still have run in the frame that
        // ended with it.
        int steps = j.Count(s => s == "r");
        e.Frames(5, 0.1f);
        Assert.DoesNotContain(j, s => s.Contains("tick"));
        Assert.Equal(steps, j.Count(s => s == "r"));
        Assert.True(r.IsFinished);
    }

    /// <summary>
    /// A zero-delay call made while due calls run must not join that same pass; otherwise a call
    /// that reschedules itself with no delay would hold the frame forever.
    /// </summary>
    [Fact]
    public void A_call_scheduled_while_due_calls_run_waits_for_the_next_frame()
    {
        var (e, j) = EngineFixture.Create();
        var a = e.AddJournal(j, "A");
        e.Step(0.1f);
        IEnumerator<float> Chain()
        {
            yield return 0.05f;
            a.Later(nameof(Journal.Tick), 0f);
        }
        a.Begin(Chain());
        // The routine resumes on this frame, 2, and schedules the tick, which must then wait for
        // frame 3.
        e.Step(0.1f);
        Assert.DoesNotContain(j, s => s.Contains("tick"));
        e.Step(0.1f);
        Assert.Contains("A.tick@3", j);
    }

    [Fact]
    public void Destroy_after_a_delay_happens_at_the_end_of_the_first_frame_past_it()
    {
        var (e, _) = EngineFixture.Create();
        var o = e.CreateObject("X");
        e.Destroy(o, 0.25f);
        // Now at 0.2 s, short of 0.25 s. The third frame reaches 0.3 s and ends with the destroy.
        e.Frames(2, 0.1f);
        Assert.False(o.IsDestroyed);
        Assert.NotNull(e.Find("X"));
        e.Step(0.1f);
        Assert.True(o.IsDestroyed);
        Assert.Null(e.FindAny("X"));
    }

    /// <summary>
    /// The last column is the frame at whose end the object goes: 0.2 s at 0.1 s a frame is the
    /// second. A NaN delay counts as none, so it cannot leave an object that never falls due.
    /// </summary>
    [Theory]
    [InlineData("later then sooner", 0.5f, 0.2f, 2)]   // asked twice, the earlier time holds
    [InlineData("sooner then later", 0.2f, 0.5f, 2)]
    [InlineData("delay then now", 0.5f, 0f, 1)]
    [InlineData("NaN delay", float.NaN, float.NaN, 1)]
    public void Destroy_asked_twice_happens_at_the_earlier_time(string how, float first, float second, int frame)
    {
        _ = how;
        var (e, _) = EngineFixture.Create();
        var o = e.CreateObject("X");
        e.Destroy(o, first);
        e.Destroy(o, second);
        // Checks every frame up to 0.8 s, past the later request at 0.5 s too, so the leftover
        // request is shown to do no harm.
        for (int f = 1; f <= 8; f++)
        {
            e.Step(0.1f);
            Assert.Equal(f >= frame, o.IsDestroyed);
        }
    }

    /// <summary>
    /// Records whether another object was still alive at the moment a timed call ran.
    /// </summary>
    private sealed class Watcher : Script
    {
        public SceneObject? watched;
        public bool sawItAlive;
        /// <summary>
        /// Both a null reference and a destroyed object count as not alive.
        /// </summary>
        public void Look() => sawItAlive = watched is { IsDestroyed: false };
        public void Later(string op, float s) => CallLater(op, s);
    }

    /// <summary>
    /// Two rules meet here: timed calls of a frame see objects whose destroy is due in that frame,
    /// and a pending destroy belongs to one life of a recycled object, not to the object itself.
    /// </summary>
    [Fact]
    public void A_delayed_destroy_falls_due_after_that_frames_timed_calls_and_never_reaches_a_later_life_of_a_recycled_copy()
    {
        var (e, _) = EngineFixture.Create();
        var impact = new Template("Impact", root => root.Add(new ParticleEffect()));
        var w = e.CreateObject("Watcher").Add(new Watcher());
        e.Step(0.1f);
        var copy = e.CopyRecycled(impact, Vector3.Zero, Quaternion.Identity);
        e.Destroy(copy, 0.3f);
        w.watched = copy;
        w.Later(nameof(Watcher.Look), 0.3f); // due with the destroy, scheduled after it: still runs first
        e.Frames(3, 0.1f);
        Assert.True(w.sawItAlive);
        Assert.True(copy.IsDestroyed);

        // Destroyed early and handed out again: the old 1 s delay must not end its new life.
        var again = e.CopyRecycled(impact, Vector3.Zero, Quaternion.Identity);
        e.Destroy(again, 1f);
        e.DestroyNow(again);
        var third = e.CopyRecycled(impact, Vector3.One, Quaternion.Identity);
        Assert.Same(again, third);
        // 1.5 s, past the old delay of 1 s, which must have lapsed with the early destroy.
        e.Frames(15, 0.1f);
        Assert.False(third.IsDestroyed);
    }

    /// <summary>
    /// A handle must name one run of a routine and not the record behind it, or the first handle
    /// would come back to life and could stop the second routine.
    /// </summary>
    [Fact]
    public void A_handle_on_a_finished_routine_stays_finished_when_its_record_serves_a_later_routine()
    {
        var (e, j) = EngineFixture.Create();
        var a = e.AddJournal(j, "A");
        e.Step(0.1f);
        IEnumerator<float> Once(string tag) { j.Add(tag + "1"); yield return 0.1f; j.Add(tag + "2"); }
        var first = a.Begin(Once("a"));
        e.Frames(3, 0.1f);
        Assert.True(first.IsFinished);
        var second = a.Begin(Once("b"));
        Assert.True(first.IsFinished);
        Assert.False(second.IsFinished);
        a.Stop(first); // a stale handle stops nothing
        e.Frames(3, 0.1f);
        Assert.Contains("b2", j);
        Assert.True(second.IsFinished);
    }
}
