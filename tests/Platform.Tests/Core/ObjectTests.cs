/*
 * Checks how the engine makes, copies, recycles and destroys objects, how it changes scenes, and
 * how poses combine through parents. Most tests take an engine from EngineFixture, act on it, then
 * step frames, because delayed destruction and requested loads take effect during a step.
 * Templates are built from detached objects and turned into scene objects by Copy or CopyRecycled.
 * Holder is the script whose fields show what a copy redirects, keeps or duplicates.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Core;

/// <summary>
/// The fields cover the cases a copy must tell apart: references into the template, a reference to
/// an object outside it, a plain value, and a list and an array that must not be shared between
/// copies.
/// </summary>
internal sealed class Holder : Script
{
    public SceneObject? child;
    public Holder? self;
    public SceneObject? outside;
    public int counter;
    /// <summary>
    /// Belongs to the process and not to any object, so a scene load must leave it alone. It also
    /// outlives the test that sets it.
    /// </summary>
    public static int Shared;
    public List<SceneObject> marks = new();
    public int[] tally = new int[2];
}

public class ObjectTests
{
    [Fact]
    public void The_object_list_keeps_exactly_the_live_objects_in_the_order_made_whatever_goes_and_comes_back()
    {
        var (e, _) = EngineFixture.Create();
        var impact = new Template("Impact", root => root.Add(new ParticleEffect { Duration = 0.4f }));
        var made = Enumerable.Range(0, 8).Select(i => e.CreateObject("O" + i)).ToList();
        var child = e.CreateObject("Child", made[5]);
        var copy = e.CopyRecycled(impact, Vector3.Zero, Quaternion.Identity);
        // The newest first, then the oldest, then one in the middle with a child: a frame's goings in any order.
        e.Destroy(copy);
        e.Destroy(made[0]);
        // Its child has to go with it: the expected list below leaves out both.
        e.Destroy(made[5]);
        e.Frames(1, 0.02f);
        var back = e.CopyRecycled(impact, Vector3.One, Quaternion.Identity); // the copy that went, last in the list again
        Assert.Same(copy, back);
        // This one stands before the returned copy in the list, so its removal must not disturb
        // the copy's place at the end.
        e.Destroy(made[7]);
        e.Frames(1, 0.02f);
        // Found by exclusion, so the test does not depend on what the fixture creates. These
        // objects were made before the test's own and so must come first in the list.
        var fixture = e.Objects.Where(o => !made.Contains(o) && o != child && o != back).ToList(); // what the fixture made
        Assert.Equal(fixture.Concat(new[] { made[1], made[2], made[3], made[4], made[6], back }), e.Objects);
        Assert.DoesNotContain(e.Objects, o => o.IsDestroyed);
    }

    [Fact]
    public void A_recycled_copy_comes_back_only_once_destroyed_in_place_and_playing_again()
    {
        var (e, _) = EngineFixture.Create();
        var impact = new Template("Impact", root => root.Add(new ParticleEffect { Duration = 0.4f }));
        var a = e.CopyRecycled(impact, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = e.CopyRecycled(impact, new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.NotSame(a, b); // a live one is never handed out twice
        e.Destroy(a, 0.5f);
        // 40 frames of 0.02 s make 0.8 s, well past the 0.5 s delay.
        e.Frames(40, 0.02f);
        Assert.True(a.IsDestroyed);
        // Read while the copy is destroyed: the count carries over into its next life, so one more
        // play shows that the effect was started again.
        long played = a.Get<ParticleEffect>()!.PlayCount;
        var c = e.CopyRecycled(impact, new Vector3(3, 0, 0), Quaternion.Identity);
        Assert.Same(a, c);
        Assert.False(c.IsDestroyed);
        Assert.Equal(new Vector3(3, 0, 0), c.Position);
        Assert.Equal("Impact(Clone)", c.Name);
        Assert.Equal(played + 1, c.Get<ParticleEffect>()!.PlayCount);
        // Coming back must leave one entry in the list, with none left over from the first life.
        Assert.Single(e.Objects, o => o == c);
        e.Destroy(c, 0.5f); // and it goes again like any other copy
        e.Frames(40, 0.02f);
        Assert.True(c.IsDestroyed);

        // Copies that carry scripts hold state of their own: those are always made afresh.
        var scripted = new Template("Holder", root => root.Add(new Holder()));
        var h = e.CopyRecycled(scripted, Vector3.Zero, Quaternion.Identity);
        e.DestroyNow(h);
        Assert.NotSame(h, e.CopyRecycled(scripted, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Reserved_copies_are_handed_out_without_making_any_and_only_for_templates_without_scripts()
    {
        var (e, _) = EngineFixture.Create();
        var impact = new Template("Impact", root => root.Add(new ParticleEffect { Duration = 0.4f }));
        // Destroyed objects are left out of the count, so one still waiting to be removed cannot
        // upset the comparison.
        int objects = e.Objects.Count(o => !o.IsDestroyed);
        e.ReserveRecycled(impact, 3);
        e.Frames(1);
        Assert.Equal(objects, e.Objects.Count(o => !o.IsDestroyed)); // ready, not in the scene
        var out3 = new List<SceneObject>(3);
        for (int i = 0; i < 3; i++) out3.Add(e.CopyRecycled(impact, new Vector3(i, 0, 0), Quaternion.Identity));
        Assert.Equal(3, out3.Distinct().Count());
        Assert.All(out3, o => Assert.False(o.IsDestroyed));
        // A reserved copy played once when it was made and again now; one made now has played once.
        Assert.All(out3, o => Assert.Equal(2, o.Get<ParticleEffect>()!.PlayCount));
        // The reserve of three is used up, so this copy has to be made on the spot.
        var fourth = e.CopyRecycled(impact, Vector3.Zero, Quaternion.Identity);
        Assert.DoesNotContain(fourth, out3);
        Assert.Equal(1, fourth.Get<ParticleEffect>()!.PlayCount);

        var scripted = new Template("Holder", root => root.Add(new Holder()));
        e.ReserveRecycled(scripted, 2);
        Assert.Equal(0, e.Objects.Count(o => o.Name == "Holder(Clone)"));
    }

    [Fact]
    public void A_copy_is_named_after_its_template_and_points_at_its_own_parts()
    {
        var (e, _) = EngineFixture.Create();
        var outside = e.CreateObject("Outside");
        var t = new Template("GlockPickUp", root =>
        {
            var c = SceneObject.Detached("Label");
            c.SetParent(root);
            c.LocalPosition = new Vector3(0, 1, 0);
            // child and self point inside the template and outside points at a scene object, so
            // the copy must redirect the first two to its own parts and keep the third as it is.
            var h = root.Add(new Holder { child = c, outside = outside, counter = 7 });
            h.self = h;
        });
        var copy = e.Copy(t, new Vector3(5, 0, 2), Quaternion.Identity);
        var h = copy.Get<Holder>()!;
        Assert.Equal("GlockPickUp(Clone)", copy.Name);
        Assert.Equal("Label", copy.Children.Single().Name);
        Assert.Same(copy.Children[0], h.child);
        Assert.Same(h, h.self);
        Assert.Same(outside, h.outside);
        Assert.Equal(7, h.counter);
        // The label's local offset (0, 1, 0) is added to the copy's position (5, 0, 2).
        Assert.Equal(new Vector3(5, 1, 2), h.child!.Position);
        Assert.NotSame(t.Root.Get<Holder>(), h);
        Assert.Null(t.Root.Engine); // the template itself never joins the scene
        e.Step(EngineFixture.Dt);
        Assert.True(h.IsLive);
    }

    [Fact]
    public void Two_copies_of_one_template_share_no_animation_state_list_or_agent()
    {
        using var l = new Kelmora.Platform.Tests.Physics.Level();
        l.Floor();
        var t = new Template("Walker", root =>
        {
            var mark = SceneObject.Detached("Mark");
            mark.SetParent(root);
            root.Add(new AnimationController("idle", "walk"));
            root.Add(new NavigationAgent());
            // Add returns the new Holder, so the template's list already holds a reference to one
            // of its own parts before any copy is made.
            root.Add(new Holder()).marks.Add(mark);
        });
        var a = l.Engine.Copy(t, new Vector3(0, 1, 0), Quaternion.Identity);
        var b = l.Engine.Copy(t, new Vector3(10, 1, 0), Quaternion.Identity);
        l.Frames(1);

        var (animA, animB) = (a.Get<AnimationController>()!, b.Get<AnimationController>()!);
        // The template gave only "idle" and "walk", so this name must not turn up among the other
        // copy's states.
        animA.Play("aim");
        animA.SetBool("hurt", true);
        Assert.Equal("idle", animB.CurrentState);
        Assert.False(animB.GetBool("hurt"));
        Assert.DoesNotContain("aim", animB.States);

        var (holdA, holdB) = (a.Get<Holder>()!, b.Get<Holder>()!);
        Assert.Same(a.Children.Single(), holdA.marks.Single()); // list items point into their own copy
        Assert.Same(b.Children.Single(), holdB.marks.Single());
        holdA.marks.Add(a);
        holdA.tally[0] = 5;
        Assert.Single(holdB.marks);
        Assert.Equal(0, holdB.tally[0]);
        // The template's list must still hold its one mark, or later copies would inherit what was
        // added to this one.
        Assert.Single(t.Root.Get<Holder>()!.marks);

        a.Get<NavigationAgent>()!.SetDestination(new Vector3(0, 1, 8));
        // 240 frames for a walk of 8 units. The agent must end exactly on its destination, while
        // the other copy, given none, must not move at all.
        l.Frames(60 * 4);
        Assert.Equal(new Vector3(0, 1, 8), a.Position);
        Assert.Equal(new Vector3(10, 1, 0), b.Position);
        Assert.False(b.Get<NavigationAgent>()!.HasDestination);
    }

    [Fact]
    public void A_load_keeps_survivors_and_statics_and_destroys_the_rest()
    {
        var (e, j) = EngineFixture.Create();
        e.Scenes.Register("one", en => en.CreateObject("OneThing"));
        e.Scenes.Register("two", en => en.CreateObject("TwoThing"));
        e.Scenes.LoadNow("one");
        var keeper = e.CreateObject("Music");
        keeper.SurvivesLoads = true;
        // Has no SurvivesLoads of its own and must be kept through its parent.
        var kid = e.CreateObject("Child", keeper);
        Holder.Shared = 41;
        var loader = e.AddJournal(j, "Loader");
        e.Step(EngineFixture.Dt);
        // Load only files a request, which is carried out in the next Step; LoadNow changes the
        // scene within the call.
        loader.Load("two");
        Assert.Equal("one", e.Scenes.ActiveScene); // only after the frame
        Assert.NotNull(e.Find("OneThing"));
        e.Step(EngineFixture.Dt);
        Assert.Equal("two", e.Scenes.ActiveScene);
        Assert.Null(e.FindAny("OneThing"));
        Assert.NotNull(e.Find("TwoThing"));
        Assert.False(keeper.IsDestroyed);
        Assert.False(kid.IsDestroyed);
        Assert.Equal(41, Holder.Shared);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_changes_nothing()
    {
        var (e, _) = EngineFixture.Create();
        e.Scenes.Register("one", en => en.CreateObject("OneThing"));
        e.Scenes.LoadNow("one");
        e.Scenes.Load("nowhere");
        e.Step(EngineFixture.Dt);
        Assert.Equal("one", e.Scenes.ActiveScene);
        Assert.NotNull(e.Find("OneThing"));
        // The name is sought in its quotes, so the log line must say which scene was asked for.
        Assert.Contains(e.Log.Recorded, l => l.Contains("\"nowhere\""));
    }

    [Fact]
    public void World_pose_composes_through_parents()
    {
        var (e, _) = EngineFixture.Create();
        var body = e.CreateObject("Body");
        var cam = e.CreateObject("Cam", body);
        cam.LocalPosition = new Vector3(0, 1.7f, 0);
        body.Position = new Vector3(10, 0, 0);
        body.Turn(0, 90, 0); // turn right: forward becomes +x
        cam.LocalEulerAngles = new Vector3(30, 0, 0); // pitch down
        Assert.Equal(1f, body.Forward.X, 5);
        // The camera's offset lies along the axis the body turns about, so the turn leaves it
        // right above the body.
        Assert.True(Vector3.Distance(new Vector3(10, 1.7f, 0), cam.Position) < 1e-5f);
        // With the body facing +x and a pitch of 30 degrees, forward is about (0.866, -0.5, 0),
        // just inside both limits.
        Assert.True(cam.Forward.Y < -0.49f && cam.Forward.X > 0.8f);
        cam.Position = new Vector3(0, 0, 0);
        // Setting a world position must work back through the parent: the world origin lies 10
        // units behind a body that stands at x = 10 and faces +x, hence local z = -10.
        Assert.Equal(-10f, cam.LocalPosition.Z, 4);
    }

    [Fact]
    public void The_first_load_request_of_a_frame_stands()
    {
        var (e, j) = EngineFixture.Create();
        e.Scenes.Register("survived", _ => { });
        e.Scenes.Register("death", _ => { });
        // Made before "Shot", so its OnFrame runs first within the single step and its request is
        // the one that counts. The later request must leave a line in the log, not vanish
        // silently.
        var raid = e.AddJournal(j, "Raid");
        raid.OnFrame = s => s.Load("survived");
        var shot = e.AddJournal(j, "Shot");
        shot.OnFrame = s => s.Load("death");
        e.Step(EngineFixture.Dt);
        Assert.Equal("survived", e.Scenes.ActiveScene);
        Assert.Contains(e.Log.Recorded, l => l.Contains("\"death\" ignored"));
    }
}
