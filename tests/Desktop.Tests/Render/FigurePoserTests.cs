/*
 * Compares where figures and guns are drawn with where the scene holds them. Raid builds a seeded
 * engine, loads the game scene and, frame by frame, steps the engine and then runs the poser;
 * Drawn reads the resulting pose of one object. Two tests go through SceneCollector instead, which
 * poses with its own Poser while it gathers, and read the instances in its batches. Installing the
 * game touches static state, so the class joins the "game statics" collection, whose tests xunit
 * does not run in parallel with one another.
 */
using System.Numerics;
using Kelmora.Desktop.Render.Gather;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Render;

/// <summary>The figures and guns as drawn: posed from what the scripts set, never writing the scene.</summary>
[Collection("game statics")]
public class FigurePoserTests
{
    /// <summary>
    /// One running game per test. It owns the engine, so each test holds it with using.
    /// </summary>
    private sealed class Raid : IDisposable
    {
        public readonly Engine E = new(new EngineOptions { Seed = 4, Store = KeyValueStore.InMemory() });
        public readonly FigurePoser Poser = new();

        /// <summary>
        /// The order matters: statics left by an earlier test are cleared before the game installs
        /// itself, and the scene must be loaded before the first frames are stepped and posed.
        /// </summary>
        public Raid()
        {
            CrossSceneState.ResetToProcessStart();
            KelmoraGame.Install(E);
            E.Scenes.LoadNow(GameScenes.Game);
            Frames(2);
        }

        /// <summary>
        /// Posing comes after the step, so the pose follows what the scripts set in that same
        /// frame. Sixty frames make one second.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) { E.Step(1f / 60f); Poser.Pose(E); }
        }

        /// <summary>
        /// Apply works on local copies of the scene's position and rotation, so reading a drawn
        /// pose leaves the object alone.
        /// </summary>
        public (Vector3 pos, Quaternion rot) Drawn(SceneObject o)
        {
            var pos = o.Position;
            var rot = o.Rotation;
            Poser.Apply(o, ref pos, ref rot);
            return (pos, rot);
        }

        /// <summary>
        /// Takes the first match in depth-first order and throws when no part has that name.
        /// </summary>
        public SceneObject Part(SceneObject under, string name) => Below(under).First(o => o.Name == name);

        /// <summary>
        /// Lists each child before its own descendants; the object itself is not included.
        /// </summary>
        public static IEnumerable<SceneObject> Below(SceneObject o) => o.Children.SelectMany(c => Below(c).Prepend(c));

        public void Dispose() => E.Dispose();
    }

    [Fact]
    public void Posing_writes_nothing_in_the_scene()
    {
        using var r = new Raid();
        // ToList takes the values now. Left lazy, the query would read the scene after posing and
        // compare it with itself.
        var before = r.E.Objects.Select(o => (o, o.LocalPosition, o.LocalRotation)).ToList();
        // The engine is not stepped in between, so a changed transform could only come from the
        // poser.
        for (int i = 0; i < 5; i++) r.Poser.Pose(r.E);
        foreach (var (o, p, q) in before)
        {
            Assert.Equal(p, o.LocalPosition);
            Assert.Equal(q, o.LocalRotation);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]   // aiming down from a height
    [InlineData(-20f)]
    public void A_figure_stands_on_its_feet_however_its_object_is_pitched(float pitch)
    {
        using var r = new Raid();
        var soldier = r.E.Find("Soldier 1")!;
        // Posed again without a step, so no script can turn the soldier back first.
        soldier.Rotation = VectorMath.Euler(pitch, 30, 0);
        r.Poser.Pose(r.E);
        foreach (var boot in Raid.Below(soldier).Where(o => o.Name == "Boot"))
            Assert.InRange(r.Drawn(boot).pos.Y, 0f, 0.15f);
        var head = r.Drawn(r.Part(soldier, "Face")).pos;
        Assert.InRange(head.Y, 1.5f, 1.9f);
        // A body 1.7 m tall that leaned with a 35° pitch would carry its head about 1 m sideways
        // (1.7 × sin 35°), far beyond these 0.3 m.
        Assert.InRange(Vector2.Distance(new Vector2(head.X, head.Z), new Vector2(soldier.Position.X, soldier.Position.Z)), 0f, 0.3f);
    }

    [Fact]
    public void The_scene_is_gathered_for_drawing_in_the_posed_pose_and_unposed_things_where_the_scene_has_them()
    {
        using var r = new Raid();
        var collector = new SceneCollector();
        collector.Collect(r.E, Vector3.Zero);
        var face = r.Part(r.E.Find("Soldier 1")!, "Face");
        Assert.True(collector.Poser.TryGet(face, out var posed, out _));
        // The checks below match positions to 1 mm, so the two poses must lie clearly further
        // apart than that to be told from each other.
        Assert.True(Vector3.Distance(posed, face.Position) > 0.005f, "the head is not posed away from the scene's pose, so this shows nothing");
        // The translation sits in the fourth column with X negated, hence the minus sign to get
        // back to scene coordinates. Take(b.Count) keeps to the instances the batch counts.
        var drawn = collector.Batches.Where(b => b.Mesh == MeshKind.Sphere && b.Material == Material.Skin)
            .SelectMany(b => b.Instances.Take(b.Count)).Select(m => new Vector3(-m.M14, m.M24, m.M34)).ToList();
        Assert.Contains(drawn, p => Vector3.Distance(p, posed) < 1e-3f);
        Assert.DoesNotContain(drawn, p => Vector3.Distance(p, face.Position) < 1e-3f);
        // A crate nothing poses stays where it is.
        var crate = r.E.Objects.First(o => o.Get<Visual>() is { Material: Material.CrateWood } && o.Get<Visual>()!.Offset == Vector3.Zero);
        Assert.False(collector.Poser.TryGet(crate, out _, out _));
        Assert.Contains(collector.Batches.Where(b => b.Material == Material.CrateWood).SelectMany(b => b.Instances.Take(b.Count)),
            m => Vector3.Distance(new Vector3(-m.M14, m.M24, m.M34), crate.Position) < 1e-3f);
    }

    [Fact]
    public void Gathering_a_crowd_in_a_firefight_allocates_nothing_frame_after_frame()
    {
        using var r = new Raid();
        var player = r.E.FindScript<PlayerMovement>()!;
        var templates = new GameTemplates();
        var centre = new Vector2(player.Object.Position.X, player.Object.Position.Z);
        // A ring of 6 m radius around the player, 0.7 rad apart, so thirty soldiers go round a
        // little over three times. The Y of these vectors is the world's Z.
        for (int i = 0; i < 30; i++)
        {
            var at = centre + 6f * new Vector2(MathF.Cos(i * 0.7f), MathF.Sin(i * 0.7f));
            GameSceneEnemies.Soldier(r.E, templates, player.Object, "Crowd " + i, at, new[] { at, at + Vector2.UnitX });
        }
        var collector = new SceneCollector { Impacts = new Impacts(64, 32) };
        // Tables and rings grow to their steady size first; the engine's own frame is not counted.
        long bytes = 0;
        // 600 frames (10 s) to warm up, then 300 that count.
        for (int f = 0; f < 900; f++)
        {
            // Topped up each frame so that the crowd's fire cannot end the fight.
            player.health = 1e9f;
            r.E.Step(1f / 60f);
            // The counter is per thread and read around Collect alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            collector.Collect(r.E, player.Object.Position);
            if (f >= 600) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // More than 30 instances per soldier on average; without this, zero bytes could simply
        // mean that nothing was gathered.
        Assert.True(collector.Total > 30 * 30, "the crowd is not drawn");
        Assert.True(bytes == 0, $"{bytes} bytes over 300 frames");
    }

    [Fact]
    public void A_dead_enemy_falls_to_the_ground_and_stays_there()
    {
        using var r = new Raid();
        var soldier = r.E.Find("Soldier 1")!;
        float standing = r.Drawn(r.Part(soldier, "Face")).pos.Y;
        soldier.Get<NPCMove>()!.TakeDamage(100);
        r.Frames(60);
        float fallen = r.Drawn(r.Part(soldier, "Face")).pos.Y;
        Assert.True(standing > 1.5f && fallen < 0.5f, $"the head went from {standing} to {fallen}");
        // Another second on the ground: the head must keep its height to three decimals, neither
        // sinking nor rising again.
        r.Frames(60);
        Assert.Equal(fallen, r.Drawn(r.Part(soldier, "Face")).pos.Y, 3);
    }

    [Fact]
    public void The_gun_in_hand_kicks_back_when_it_fires_and_settles()
    {
        using var r = new Raid();
        var glock = r.E.Find("Glock")!;
        var holder = glock.Parent!;
        // Distance of the drawn gun from its holder along the holder's forward axis, less its
        // resting Z: 0 at rest, negative when kicked back.
        float Back() => Vector3.Dot(r.Drawn(glock).pos - holder.Position, Vector3.Transform(Vector3.UnitZ, holder.Rotation)) - glock.LocalPosition.Z;
        var slide = r.Part(glock, "Slide");
        // Measured from the drawn gun along the gun's own axis, so the kick of the whole gun
        // cancels out and the slide's travel remains.
        float SlideBack() => Vector3.Dot(r.Drawn(slide).pos - r.Drawn(glock).pos, Vector3.Transform(Vector3.UnitZ, r.Drawn(glock).rot));
        float restSlide = SlideBack();
        Assert.Equal(0f, Back(), 3);

        // The flash, which the kick follows, shows from the frame after the shot.
        r.E.Input.Press(Key.E);
        r.Frames(1);
        r.E.Input.Release(Key.E);
        r.Frames(1);
        Assert.True(Back() < -0.01f, $"no kick: {Back()}");
        Assert.True(SlideBack() < restSlide - 0.01f, "the slide did not ride back");
        r.Frames(60);
        Assert.Equal(0f, Back(), 3);
    }
    [Fact]
    public void A_reload_takes_the_magazine_out_puts_it_back_and_then_works_the_slide()
    {
        using var r = new Raid();
        var glock = r.E.Find("Glock")!;
        var mag = r.Part(glock, "Magazine");
        var slide = r.Part(glock, "Slide");
        // The conjugate of a unit quaternion is its inverse, so this gives the part's offset in
        // the gun's own axes, however the gun is tilted during the reload.
        Vector3 Along(SceneObject part) => Vector3.Transform(r.Drawn(part).pos - r.Drawn(glock).pos, Quaternion.Conjugate(r.Drawn(glock).rot));
        var magAtRest = Along(mag);
        var slideAtRest = Along(slide);
        // A round gone, so there is something to reload; the kick settles first.
        r.E.Input.Press(Key.E);
        r.Frames(1);
        r.E.Input.Release(Key.E);
        r.Frames(60);
        r.E.Input.Press(Key.R);
        r.Frames(1);
        r.E.Input.Release(Key.R);

        // (seconds into the reload, the magazine is out, the slide is back)
        foreach (var (at, magOut, slideBack) in new[] { (0.85f, true, false), (1.7f, false, true), (2.6f, false, false) })
        {
            while (r.E.Clock.GameTimePrecise < 2f / 60f + 61f / 60f + at) r.Frames(1);
            Assert.Equal(magOut, Along(mag).Y < magAtRest.Y - 0.1f);
            Assert.Equal(slideBack, Along(slide).Z < slideAtRest.Z - 0.01f);
        }
    }
}
