using Kelmora.Tests;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests;

/// <summary>
/// A short fuzzed soak: seeded random keys, sticks, mouse travel and presses of whatever buttons are on screen,
/// through every scene the buttons lead to, with the store on disk. Nothing may reach the containment boundary.
/// </summary>
public sealed class SoakTests : InTempFolder
{

    private static readonly Key[] Keys = { Key.W, Key.A, Key.S, Key.D, Key.E, Key.R, Key.Q, Key.Tab, Key.Alpha1, Key.Alpha2, Key.Space, Key.MouseLeft };

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void A_simulated_minute_of_random_play_contains_no_error(int seed)
    {
        var store = KeyValueStore.Open(Dir);
        store.SetInts(("Rubles", 20_000), ("Quest1Progress", 25), ("Quest6Progress", 9));
        using var w = new TestWorld(seed, store);
        w.Load("selectLoadout");
        var rng = new Random(seed);
        var scenes = new HashSet<string>();
        for (int frame = 0; frame < 3600; frame++)
        {
            var input = w.Engine.Input;
            if (rng.Next(6) == 0)
            {
                var k = Keys[rng.Next(Keys.Length)];
                if (input.GetKey(k)) input.Release(k); else input.Press(k);
            }
            if (rng.Next(10) == 0) input.Turn(rng.Next(-40, 41), rng.Next(-20, 21));
            if (rng.Next(20) == 0) Stick(w, ControlNames.MoveJoystick, rng);
            if (rng.Next(20) == 0) Stick(w, ControlNames.LookJoystick, rng);
            if (rng.Next(45) == 0) PressSomething(w, rng);
            // A raid left to chance rarely ends; now and then end it, by the exit or by a fatal hit.
            if (frame % 600 == 599 && w.Engine.Scenes.ActiveScene == "game") EndRaid(w, rng);
            w.Frames(1);
            scenes.Add(w.Engine.Scenes.ActiveScene);
        }
        w.AssertNoErrors();
        Assert.True(scenes.Count >= 3, "the soak stayed in " + string.Join(", ", scenes));
        Assert.True(KeyValueStore.Open(Dir).Reports.Count == 0);
    }

    private static void EndRaid(TestWorld w, Random rng)
    {
        var player = w.Engine.Find(ObjectNames.Player);
        var exit = w.Engine.Find(ObjectNames.ExitZone);
        if (player == null) return;
        if (rng.Next(2) == 0 && exit != null) player.Position = exit.Position;
        else player.Get<PlayerMovement>()?.TakeDamage(1000);
    }

    private static void Stick(TestWorld w, string name, Random rng) =>
        w.Engine.Find(name)?.Get<Joystick>()?.SetValues(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);

    private static void PressSomething(TestWorld w, Random rng)
    {
        var live = w.Engine.Objects.Select(o => o.Get<UiButton>()).Where(b => b != null && b.IsLive && b.Object?.Name != "Quit Button").ToList();
        if (live.Count == 0) return;
        var b = live[rng.Next(live.Count)]!;
        b.Press();
        b.Release();
    }
}
