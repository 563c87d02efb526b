using System.Numerics;
using Kelmora.Desktop.Config;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Render;
using Kelmora.Desktop.Scripting;
using Kelmora.Desktop.Ui;
using Kelmora.Platform;

namespace Kelmora.Desktop.Devices;

/// <summary>
/// Turns the device into engine input before each frame: keys into <see cref="Input"/>, the mouse onto UI buttons and
/// joysticks, mouse motion (cursor locked) into the input's look travel, the gamepad onto the sticks and the game's keys.
/// Controls are found by object name: "Move Joystick", "Look Joystick", "Fire Button", "Reload Button", the prompts'
/// take buttons. The take key presses the take button of the prompt shown (so taking never fires); the right button
/// and the left trigger aim, the crouch key, Ctrl, B and the right stick's click crouch, held or as toggles.
/// </summary>
public sealed class InputFeeder
{
    public const float StickDeadZone = 0.15f;

    /// <summary>Pitch follows the mouse and the right stick the other way round.</summary>
    public bool InvertY { get; set; }
    /// <summary>The right stick's deflection is scaled by this (1: the game's own turning speed).</summary>
    public float PadLookSpeed { get; set; } = 1f;
    /// <summary>Stick deflections shorter than this count as centred.</summary>
    public float PadDeadZone { get; set; } = StickDeadZone;
    /// <summary>The player's keys: a physical key is turned into the game key of the action bound to it.</summary>
    public KeyBindings Bindings { get; set; } = new();
    /// <summary>A press of the aim button aims until the next, instead of while held.</summary>
    public bool AimToggle { get; set; }
    /// <summary>A press of crouch crouches until the next, instead of while held.</summary>
    public bool CrouchToggle { get; set; }
    /// <summary>The view's magnification with the sights at the eye.</summary>
    public float AimZoom { get; set; } = 1.5f;
    /// <summary>Aimed, mouse and stick turn the view slower by the zoom.</summary>
    public bool AimLookFollowsZoom { get; set; } = true;

    private bool _aimWas, _crouchWas, _aimOn, _crouchOn;

    /// <summary>Buttons a click does not press this frame (a sold-out purchase), or null.</summary>
    public ISet<UiButton>? Withheld { get; set; }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private readonly bool[] _held = new bool[AllKeys.Length];
    private readonly bool[] _want = new bool[AllKeys.Length];
    private readonly bool[] _padWas = new bool[Enum.GetValues<PadButton>().Length];
    private UiButton? _pointerButton, _padFire;
    private Joystick? _dragged;
    private Scripting.NamedStick _moveStick = new(GameNames.MoveJoystick), _lookStick = new(GameNames.LookJoystick);
    private bool _lockedLastFrame;

    /// <summary>Set by a click on the 3D view; the window hides and captures the pointer.</summary>
    public bool LockedByClick { get; private set; }

    public Joystick? Dragged => _dragged;

    /// <summary>The game key a gamepad button stands for, or <see cref="Key.None"/>.</summary>
    public static Key PadKey(PadButton b) => b switch
    {
        PadButton.South => Key.Space,
        PadButton.North or PadButton.Start => Key.Tab,
        PadButton.LeftBumper => Key.Alpha1,
        PadButton.RightBumper => Key.Alpha2,
        _ => Key.None,
    };

    /// <param name="pointerFree">The window wants the pointer free whatever the game says (an open inventory).</param>
    private int _quietFrames;

    /// <summary>
    /// The mouse's travel of the next <paramref name="frames"/> frames is not look: the window changed size (F11) and
    /// the captured pointer's jump back to its centre would turn the view.
    /// </summary>
    public void IgnoreMouseTravel(int frames) => _quietFrames = Math.Max(_quietFrames, frames);

    public void Apply(Engine engine, IRawDevice d, UiLayout layout, bool pointerFree = false)
    {
        LockedByClick = false;
        var input = engine.Input;
        Keys(input, d, engine);

        var moveStick = _moveStick.Get(engine);
        var lookStick = _lookStick.Get(engine);
        if (_dragged != null && !_dragged.IsLive) _dragged = null;

        bool locked = input.CursorLocked && !pointerFree;
        if (locked) LockedPointer(engine, d);
        else FreePointer(engine, d, layout, lookStick);
        // The first frame after the pointer is captured carries the jump to the window's centre.
        bool justLocked = locked && !_lockedLastFrame;
        _lockedLastFrame = locked;

        Vector2 look = Vector2.Zero, move = Vector2.Zero;
        float slow = LookScale(AimLookFollowsZoom ? AimZoom : 1f, PlayerStance.AimAmount(engine));
        bool quiet = _quietFrames > 0;
        if (quiet) _quietFrames--;
        if (locked && !justLocked && !quiet) input.Turn(d.MouseDelta.X * slow, (InvertY ? -d.MouseDelta.Y : d.MouseDelta.Y) * slow);
        if (d.PadPresent)
        {
            if (d.RightStick.Length() > PadDeadZone)
            {
                var r = d.RightStick * (PadLookSpeed * slow);
                look = new Vector2(Math.Clamp(r.X, -1f, 1f), Math.Clamp(InvertY ? r.Y : -r.Y, -1f, 1f));
            }
            if (d.LeftStick.Length() > PadDeadZone) move = new Vector2(d.LeftStick.X, -d.LeftStick.Y);
            PadButtons(engine, d);
        }
        if (_dragged != null)
        {
            var v = DragValue(layout, _dragged, d.MousePosition);
            if (_dragged == lookStick) look = v;
            else if (_dragged == moveStick) move = v;
            else _dragged.SetValues(v.X, v.Y);
        }
        moveStick?.SetValues(move.X, move.Y);
        lookStick?.SetValues(look.X, look.Y);
    }

    /// <summary>
    /// The magnification the view has <paramref name="aimAmount"/> of the way to the sights (smoothed as the weapon
    /// comes up), and so how much slower the look turns: its inverse.
    /// </summary>
    public static float Magnification(float zoom, float aimAmount)
    {
        float t = Math.Clamp(aimAmount, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return 1f + (MathF.Max(1f, zoom) - 1f) * t;
    }

    public static float LookScale(float zoom, float aimAmount) => 1f / Magnification(zoom, aimAmount);

    private void Keys(Input input, IRawDevice d, Engine engine)
    {
        var bindings = Bindings;
        bool take = false;
        for (int i = 0; i < d.PressedCount; i++)
        {
            var physical = d.Pressed(i);
            if (bindings.ActionOf(physical) == GameAction.Take) take = true;
            var k = bindings.ToGame(physical);
            // Crouch and aim go through their own hold-or-toggle below.
            if (k is Key.None or PlayerStance.CrouchKey or PlayerStance.AimKey) continue;
            input.Press(k);
            _held[(int)k] = true;
        }
        if (take) PressTake(engine);
        Array.Clear(_want);
        for (int i = 1; i < AllKeys.Length; i++)
        {
            var k = AllKeys[i];
            bool now = k switch
            {
                Key.MouseLeft => d.MouseLeftHeld,
                Key.MouseRight => d.MouseRightHeld,
                _ => d.IsHeld(k),
            };
            if (!now) continue;
            var g = k is Key.MouseLeft or Key.MouseRight ? k : bindings.ToGame(k);
            if (g != Key.None) _want[(int)g] = true;
        }
        bool pad = d.PadPresent;
        bool aim = _want[(int)PlayerStance.AimKey] || (pad && d.PadHeld(PadButton.LeftTrigger));
        bool crouch = _want[(int)PlayerStance.CrouchKey] || (pad && (d.PadHeld(PadButton.East) || d.PadHeld(PadButton.RightStickClick)));
        bool crouchTapped = false;
        for (int i = 0; i < d.PressedCount && !crouchTapped; i++) crouchTapped = bindings.ToGame(d.Pressed(i)) == PlayerStance.CrouchKey;
        if (AimToggle && aim && !_aimWas) _aimOn = !_aimOn;
        if (CrouchToggle && ((crouch && !_crouchWas) || (crouchTapped && _crouchWas == crouch && !crouch))) _crouchOn = !_crouchOn;
        _aimWas = aim;
        _crouchWas = crouch;
        _want[(int)PlayerStance.AimKey] = AimToggle ? _aimOn : aim;
        _want[(int)PlayerStance.CrouchKey] = CrouchToggle ? _crouchOn : crouch;
        for (int i = 1; i < AllKeys.Length; i++)
        {
            var k = AllKeys[i];
            if (_want[i] && !_held[i]) { input.Press(k); _held[i] = true; }
            else if (!_want[i] && _held[i] && (k is PlayerStance.AimKey or PlayerStance.CrouchKey || !PadHolds(d, pad, k))) { input.Release(k); _held[i] = false; }
        }
    }

    /// <summary>The take key: the prompt's own take button, pressed and let go as a tap on it would be.</summary>
    private static void PressTake(Engine engine)
    {
        var b = PlayerStance.TakeButton(engine);
        if (b == null) return;
        b.Press();
        b.Release();
    }

    private static bool PadHolds(IRawDevice d, bool pad, Key k)
    {
        if (!pad) return false;
        for (int b = 0; b <= (int)PadButton.Select; b++)
            if (PadKey((PadButton)b) == k && d.PadHeld((PadButton)b)) return true;
        return false;
    }

    private void PadButtons(Engine engine, IRawDevice d)
    {
        for (int b = 0; b < _padWas.Length; b++)
        {
            var button = (PadButton)b;
            bool now = d.PadHeld(button);
            bool was = _padWas[b];
            _padWas[b] = now;
            if (now == was) continue;
            var key = PadKey(button);
            if (key != Key.None)
            {
                if (now) { engine.Input.Press(key); _held[(int)key] = true; }
                else if (!_want[(int)key]) { engine.Input.Release(key); _held[(int)key] = false; }
            }
            else if (button == PadButton.RightTrigger)
            {
                if (now) { _padFire = ButtonNamed(engine, GameNames.FireButton); _padFire?.Press(); }
                else { _padFire?.Release(); _padFire = null; }
            }
            else if (button == PadButton.West && now)
            {
                // X takes the weapon whose prompt is shown, and reloads otherwise.
                var tap = PlayerStance.TakeButton(engine) ?? ButtonNamed(engine, GameNames.ReloadButton);
                tap?.Press();
                tap?.Release();
            }
        }
    }

    private void LockedPointer(Engine engine, IRawDevice d)
    {
        if (_dragged != null) { _dragged.Dragging = false; _dragged = null; }
        if (d.MouseLeftPressed && _pointerButton == null)
        {
            _pointerButton = ButtonNamed(engine, GameNames.FireButton);
            _pointerButton?.Press();
        }
        if (d.MouseLeftReleased || !d.MouseLeftHeld) ReleasePointer();
    }

    private void FreePointer(Engine engine, IRawDevice d, UiLayout layout, Joystick? lookStick)
    {
        if (d.MouseLeftPressed && _pointerButton == null && _dragged == null)
        {
            int i = layout.ControlAt(d.MousePosition);
            if (i >= 0)
            {
                var item = layout.Items[i];
                if (item.Button != null) { if (Withheld == null || !Withheld.Contains(item.Button)) { _pointerButton = item.Button; item.Button.Press(); } }
                else if (item.Stick != null) { _dragged = item.Stick; _dragged.Dragging = true; }
            }
            else if (lookStick != null && HasView(engine) && !layout.IsOverUi(d.MousePosition))
            {
                engine.Input.CursorLocked = true;
                LockedByClick = true;
            }
        }
        if (d.MouseLeftReleased || !d.MouseLeftHeld)
        {
            ReleasePointer();
            if (_dragged != null)
            {
                _dragged.Dragging = false;
                _dragged.SetValues(0, 0);
                _dragged = null;
            }
        }
    }

    private void ReleasePointer()
    {
        var b = _pointerButton;
        _pointerButton = null;
        b?.Release();
    }

    /// <summary>The dragged stick's value: the pointer's offset from the base's centre over its radius, kept in the unit circle, up positive.</summary>
    public static Vector2 DragValue(UiLayout layout, Joystick stick, Vector2 pointer)
    {
        var items = layout.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Stick != stick) continue;
            var r = items[i].Rect;
            float radius = MathF.Max(1f, MathF.Min(r.W, r.H) / 2f);
            var v = (pointer - r.Centre) / radius;
            v.Y = -v.Y;
            float len = v.Length();
            return len > 1f ? v / len : v;
        }
        return Vector2.Zero;
    }

    private static bool HasView(Engine engine) => SceneView.MainCamera(engine) != null;

    private static UiButton? ButtonNamed(Engine engine, string name) => engine.Find(name)?.Get<UiButton>();

    /// <summary>Lets go of everything (window lost, scene gone).</summary>
    public void ReleaseAll(Engine engine)
    {
        ReleasePointer();
        _padFire?.Release();
        _padFire = null;
        if (_dragged != null) { _dragged.Dragging = false; _dragged.SetValues(0, 0); _dragged = null; }
        for (int i = 1; i < _held.Length; i++)
            if (_held[i]) { engine.Input.Release(AllKeys[i]); _held[i] = false; }
        _aimOn = _crouchOn = false;
    }
}

