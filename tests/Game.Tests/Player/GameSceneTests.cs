/*
 * Loads the real raid level instead of a test rig and checks what other code relies on: object
 * names, tags, layers, components and the player's designer references. The first test runs the
 * level for 120 frames and then inspects it; the second presses the on-screen fire button and
 * reads the player's trigger state. Renaming an object or tag in the level breaks these tests, as
 * it would break lookups by that name.
 */
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

/// <summary>The raid level as the program loads it: its contract of names and tags, and a clean start.</summary>
public class GameSceneTests
{
    [Fact]
    public void The_level_runs_clean_and_offers_what_scripts_and_the_host_address_by_name()
    {
        using var w = new TestWorld().Load(GameScenes.Game);
        w.Frames(120);
        w.AssertNoErrors();

        var player = w.Obj("First Person Player");
        Assert.Equal(SceneKit.PlayerLayer, player.Layer);
        Assert.True(player.Get<CharacterMover>()!.WatchesTriggers);
        Assert.Same(player, w.Obj("Player Camera").Parent);
        Assert.NotNull(w.Obj("Player Camera").Get<MouseLook>());
        var pm = player.Get<PlayerMovement>()!;
        // The ground mask must include the ground but not the player's own layer, or a ground
        // check could find the player itself.
        Assert.False(pm.groundMask.Contains(SceneKit.PlayerLayer));
        Assert.True(pm.groundMask.Contains(SceneKit.GroundLayer));

        foreach (var name in new[] { "Move Joystick", "Look Joystick" }) Assert.NotNull(w.Obj(name).Get<Joystick>());
        foreach (var name in new[] { "Fire Button", "Reload Button", "Jump Button" }) Assert.NotNull(w.Obj(name).Get<UiButton>());
        Assert.Equal("Shop", w.Obj("Shop Zone").Tag);
        Assert.Equal("Exit", w.Obj("Exit Zone").Tag);
        // The names end in (Clone) because the weapons on the level are copies of templates; a
        // pickup placed under another name would not be found.
        foreach (var pickup in new[] { "GlockPickUp(Clone)", "MacPickUp(Clone)", "M1PickUp(Clone)", "FalPickUp(Clone)" })
            Assert.NotNull(w.Obj(pickup).Get<weaponHover>());
        // Tag and trigger collider must sit on the same object, since a tagged object without a
        // trigger volume can't be collected by walking into it.
        foreach (var tag in new[] { "Medkit", "Armor", "Rubles" })
            Assert.Contains(w.Engine.Objects, o => o.Tag == tag && o.Get<Collider>() is { IsTrigger: true });

        // Every designer reference of the player script is set, the soldier of the loot flags too.
        foreach (var f in typeof(PlayerMovement).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            if (!f.FieldType.IsValueType)
                Assert.True(f.GetValue(pm) != null, $"{f.Name} is not set");
    }

    [Fact]
    public void The_fire_button_holds_the_trigger_until_released()
    {
        using var w = new TestWorld().Load(GameScenes.Game);
        w.Frames(1);
        var fire = w.Obj("Fire Button").Get<UiButton>()!;
        var pm = w.Script<PlayerMovement>();
        // The private field is looked up by name, so renaming it still compiles but makes this
        // test fail when it runs.
        var pulling = typeof(PlayerMovement).GetField("pullingTrigger", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // No frame runs between press, release and the reads, so the button must change the flag
        // at once.
        fire.Press();
        Assert.True((bool)pulling.GetValue(pm)!);
        fire.Release();
        Assert.False((bool)pulling.GetValue(pm)!);
    }
}
