using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.GameView;

/// <summary>
/// What the window needs of the player's aim and of the pickup prompts, as plain values: how far the sights are up
/// (for the zoom and the look speed) and which take button E presses. Reads the scene only.
/// </summary>
public static class PlayerStance
{
    /// <summary>The game keys the player's aim and crouch read (held).</summary>
    public const Key AimKey = PlayerMovement.AimKey;
    public const Key CrouchKey = PlayerMovement.CrouchKey;

    /// <summary>0 at the hip, 1 with the sights at the eye; 0 with no player.</summary>
    public static float AimAmount(Engine engine) => engine.FindScript<PlayerMovement>()?.AimAmount ?? 0f;

    public static bool Crouching(Engine engine) => engine.FindScript<PlayerMovement>()?.Crouching ?? false;

    /// <summary>The FN FAL is carried (the shop has no other to sell).</summary>
    public static bool HoldsFal(Engine engine) => engine.FindScript<PlayerMovement>()?.HoldsFal ?? false;

    private static readonly (string pickup, string button)[] Takes =
    {
        (PlayerMovement.MosinPickupName, ControlNames.TakeMosinButton),
        (PlayerMovement.FalPickupName, ControlNames.TakeFalButton),
        (PlayerMovement.MacPickupName, ControlNames.TakeMacButton),
        (PlayerMovement.GlockPickupName, ControlNames.TakeGlockButton),
    };

    // The pickup look of the rules: the camera's forward ray, trigger volumes included.
    private static readonly RayOptions Look = new() { IncludeTriggers = true };

    /// <summary>
    /// The take button E presses: the one of the weapon in the look now if its prompt is shown, else the one of
    /// any prompt still shown (its button takes the weapon last looked at, as a tap on it would), rifles first.
    /// Null when no prompt is shown.
    /// </summary>
    public static UiButton? TakeButton(Engine engine)
    {
        var pm = engine.FindScript<PlayerMovement>();
        if (pm?.fpsCam == null || pm.fpsCam.Object == null) return null;
        var cam = pm.fpsCam.Object;
        if (engine.Physics.Raycast(cam.Position, cam.Forward, PlayerMovement.PickupReach, out var hit, options: Look))
        {
            foreach (var (pickup, button) in Takes)
                if (hit.Object.Name == pickup && Live(engine, button) is { } b) return b;
        }
        foreach (var (_, button) in Takes)
            if (Live(engine, button) is { } b) return b;
        return null;
    }

    private static UiButton? Live(Engine engine, string name)
    {
        var b = engine.Find(name)?.Get<UiButton>();
        return b != null && b.IsLive && b.Interactable ? b : null;
    }
}
