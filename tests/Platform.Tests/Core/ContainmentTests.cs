/*
 * Checks that an exception in script code stays within the call that raised it: the engine records
 * and logs it, and other scripts and later frames go on. HalfDone fails on demand in a set-up,
 * frame step, timed call, routine or button press, and its step list shows how far the call got.
 * Two further tests cover a timed call to an unknown name and a routine that throws in its first
 * step.
 */
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Core;

/// <summary>A script with a missing designer reference, failing half way through whichever call it is given.</summary>
internal sealed class HalfDone : Script
{
    public List<string> steps = new();
    public SceneObject? missing = null; // the designer left it empty
    public string failIn = "";

    private void Work(string where)
    {
        steps.Add(where + ":before");
        // On a match this dereferences null, so the step has its "before" entry but no "after"
        // entry. That gap is what shows the call was cut short.
        if (failIn == where) missing!.SetActive(true);
        steps.Add(where + ":after");
    }

    protected internal override void SetUpStep() => Work("setup");
    protected internal override void FrameStep() => Work("frame");
    public void Timed() => Work("timed");
    public void Button() => Work("button");

    public IEnumerator<float> Routine()
    {
        // Yielding first moves the failure into a later routine step, so it is reported under the
        // routine's name and not against the code that started it.
        yield return 0.05f;
        Work("routine");
    }

    /// <summary>
    /// Both delays are 0.05 s, shorter than the test's 0.1 s step, so both fall due in the steps
    /// right after this call.
    /// </summary>
    public void Go() { CallLater(nameof(Timed), 0.05f); StartRoutine(Routine()); }
}

public class ContainmentTests
{
    [Theory]
    [InlineData("setup", "SetUpStep")]
    [InlineData("frame", "FrameStep")]
    [InlineData("timed", "Timed")]
    [InlineData("routine", "Routine")]
    [InlineData("button", "Button")]
    public void An_exception_ends_that_call_only_is_logged_once_and_later_frames_go_on(string where, string operation)
    {
        var (e, _) = EngineFixture.Create();
        var o = e.CreateObject("Player");
        var s = o.Add(new HalfDone { failIn = where });
        var other = o.Add(new HalfDone());
        var button = e.CreateObject("Btn").Add(new UiButton()).OnPress(s, nameof(HalfDone.Button));
        e.Step(0.1f);
        s.Go();
        // Pressed outside a frame step, so this also shows that the exception does not escape from
        // Press into the caller.
        button.Press();
        e.Frames(3, 0.1f);

        Assert.Contains(where + ":before", s.steps);
        Assert.DoesNotContain(where + ":after", s.steps);
        Assert.Equal(4, other.steps.Count(x => x.StartsWith("frame:after"))); // the neighbour was never disturbed
        if (where == "frame") Assert.Equal(4, s.steps.Count(x => x == "frame:before")); // and the failing one keeps being called
        // The frame case fails in four steps, so errors are reduced to one per operation before
        // they are compared. The log check below is stricter: four failures must still give a
        // single line.
        var err = Assert.Single(e.Errors.DistinctBy(x => x.Operation));
        Assert.Equal(("Player", "HalfDone", operation), (err.ObjectName, err.ScriptName, err.Operation));
        Assert.IsType<NullReferenceException>(err.Exception);
        Assert.Single(e.Log.Recorded, l => l.StartsWith("error in Player/HalfDone." + operation));
    }

    [Fact]
    public void A_timed_call_of_an_operation_that_does_not_exist_is_reported_not_thrown()
    {
        var (e, j) = EngineFixture.Create();
        var a = e.AddJournal(j, "A");
        e.Step(0.1f);
        // The name is looked up when the call falls due, so the failure shows up in the next step
        // and not here.
        a.Later("NoSuchThing", 0f);
        e.Step(0.1f);
        Assert.Contains(e.Errors, x => x.Operation == "NoSuchThing");
        e.Step(0.1f);
        Assert.Equal(3, j.Count(x => x == "A.frame"));
    }

    [Fact]
    public void A_routine_failing_in_its_first_step_fails_the_call_that_started_it()
    {
        var (e, j) = EngineFixture.Create();
        var a = e.AddJournal(j, "A");
        // The statements before the first yield run inside the call that starts the routine, so
        // the exception passes through Begin into the frame step.
        IEnumerator<float> Broken()
        {
            j.Add("first");
            SceneObject? missing = null;
            missing!.SetActive(true);
            yield return 1f;
        }
        a.OnFrame = s =>
        {
            if (e.Clock.FrameCount != 2) return;
            s.Begin(Broken());
            j.Add("after start"); // never reached: the frame step ends with the routine's first step
        };
        e.Frames(3);
        Assert.Contains("first", j);
        Assert.DoesNotContain("after start", j);
        var err = Assert.Single(e.Errors);
        // The error is booked to the frame step that started the routine, not to the routine.
        Assert.Equal("FrameStep", err.Operation);
        // The journal entry is written before the hook runs, so the failing second frame is
        // counted too.
        Assert.Equal(3, j.Count(x => x == "A.frame"));
    }
}
