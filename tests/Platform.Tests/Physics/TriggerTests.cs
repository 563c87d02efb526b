/*
 * Drives a level frame by frame and checks which trigger calls reach the scripts on a watching
 * mover. Each test builds a level whose mover carries a ZoneLog, adds trigger boxes, then moves,
 * disables or removes something and lets frames pass. ZoneLog turns the calls into an ordered list
 * of strings, so one comparison covers their count, their order and the other object's tag. A test
 * steps frames after a change before it reads the list.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Physics;

/// <summary>Writes every trigger event it gets as "enter Tag" / "leave Tag".</summary>
internal sealed class ZoneLog : Script
{
    public readonly List<string> Events = new();
    public bool Throw;

    protected internal override void TriggerEntered(Collider other)
    {
        // Logged before the throw, so a failing handler still shows that it was called.
        Events.Add("enter " + other.Object.Tag);
        if (Throw) throw new InvalidOperationException("handler failed");
    }

    protected internal override void TriggerLeft(Collider other) => Events.Add("leave " + other.Object.Tag);
}

public class TriggerTests
{
    /// <summary>
    /// Leaves the mover standing at the origin on a floor with one log attached; the caller owns
    /// the level and must dispose it.
    /// </summary>
    private static (Level, CharacterMover, ZoneLog) Setup()
    {
        var l = new Level();
        l.Floor();
        var m = l.Mover(Vector3.Zero);
        var log = m.Object.Add(new ZoneLog());
        return (l, m, log);
    }

    [Fact]
    public void Walking_through_a_zone_enters_and_leaves_it_once_each()
    {
        var (l, m, log) = Setup();
        using var _ = l;
        l.Box("Shop Zone", new Vector3(0, 1.5f, 10), new Vector3(6, 3, 5), trigger: true, tag: "Shop");
        // A step of 0.2 is far shorter than the zone's depth of 5, so about 25 frames fall inside
        // it; a call per frame would show as repeated entries.
        for (int i = 0; i < 150; i++)
        {
            m.Move(new Vector3(0, 0, 0.2f)); // through z = 7.5 .. 12.5, and on to 30
            l.Frames(1);
        }
        Assert.Equal(new[] { "enter Shop", "leave Shop" }, log.Events);
    }

    [Fact]
    public void Two_zones_entered_in_one_frame_give_two_calls_and_solids_give_none()
    {
        var (l, m, log) = Setup();
        using var _ = l;
        l.Box("Loot", new Vector3(0, 1, 3), new Vector3(2, 2, 2), trigger: true, tag: "Loot");
        l.Box("Exit", new Vector3(0, 1, 3), new Vector3(4, 2, 4), trigger: true, tag: "Exit");
        l.Box("Pillar", new Vector3(1.6f, 1, 3), new Vector3(1, 2, 1), tag: "Solid");
        // The mover is still at z = 0 while the nearer zone begins at z = 1, so nothing may be
        // logged yet.
        l.Frames(1);
        Assert.Empty(log.Events);
        // Puts the mover inside both zones at once. The expected order is the order in which the
        // zones were created, and the three frames that follow also show that staying inside gives
        // no repeat.
        m.Object.Position = new Vector3(0, 1.02f, 3);
        l.Frames(3);
        Assert.Equal(new[] { "enter Loot", "enter Exit" }, log.Events);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("switched off")]
    [InlineData("deactivated")]
    [InlineData("moved away")]
    public void A_zone_that_goes_away_while_overlapped_gives_a_leave(string how)
    {
        var (l, _, log) = Setup();
        using var __ = l;
        var zone = l.Box("Medkit", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, tag: "Medkit");
        // The enter must be logged first; without it there would be no overlap for the zone to
        // end.
        l.Frames(2);
        switch (how)
        {
            case "destroyed": l.Engine.Destroy(zone); break;
            case "switched off": zone.Get<BoxCollider>()!.Enabled = false; break;
            case "deactivated": zone.SetActive(false); break;
            case "moved away": zone.Position = new Vector3(0, 1, 50); break;
        }
        l.Frames(3);
        Assert.Equal(new[] { "enter Medkit", "leave Medkit" }, log.Events);
    }

    [Fact]
    public void Every_live_script_of_the_watcher_hears_it_and_a_failing_one_is_contained()
    {
        var (l, m, first) = Setup();
        using var _ = l;
        first.Throw = true;
        var second = m.Object.Add(new ZoneLog());
        var off = m.Object.Add(new ZoneLog());
        // Switched off before the zone exists, so this log has to stay empty while the two others
        // are called.
        off.Enabled = false;
        l.Box("Exit", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, tag: "Exit");
        l.Frames(2);
        Assert.Equal(new[] { "enter Exit" }, first.Events);
        Assert.Equal(new[] { "enter Exit" }, second.Events);
        Assert.Empty(off.Events);
        // The exception ends up as one entry in Errors instead of leaving Frames, and the second
        // log was still called although the first threw.
        var error = Assert.Single(l.Engine.Errors);
        Assert.Equal("TriggerEntered", error.Operation);
    }

    [Fact]
    public void A_watcher_switched_off_and_on_inside_a_zone_enters_it_afresh()
    {
        var (l, m, log) = Setup();
        using var _ = l;
        l.Box("Exit", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, tag: "Exit");
        l.Frames(2);
        // No leave is logged for the time switched off: the list ends up with two enters in a row,
        // so a script cannot count on strict pairs.
        m.Enabled = false;
        l.Frames(2);
        m.Enabled = true;
        l.Frames(2);
        Assert.Equal(new[] { "enter Exit", "enter Exit" }, log.Events);
    }
}

public class TriggerWatchingTests
{
    [Fact]
    public void A_collider_told_to_watch_after_it_was_added_starts_and_stops_hearing()
    {
        using var l = new Level();
        var m = l.Mover(Vector3.Zero, watches: false);
        var log = m.Object.Add(new ZoneLog());
        l.Box("Exit", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, tag: "Exit");
        l.Frames(2);
        Assert.Empty(log.Events);
        // The mover already stands in the zone, so the enter comes from switching the flag alone,
        // with no movement.
        m.WatchesTriggers = true;
        l.Frames(2);
        Assert.Equal(new[] { "enter Exit" }, log.Events);
        m.WatchesTriggers = false;
        l.Frames(2);
        // Walking out after watching has stopped adds nothing, and neither did the switch itself:
        // the list keeps its single enter.
        m.Object.Position = new Vector3(0, 1, 30);
        l.Frames(2);
        Assert.Equal(new[] { "enter Exit" }, log.Events);
    }
}
