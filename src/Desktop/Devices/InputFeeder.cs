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
/// Controls are found by object name: "Move Joystick", "Look Joystick", "Fire Button", "Reload Button".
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
        PadButton.East => Key.E,
        PadButton.North or PadButton.Start => Key.Tab,
        PadButton.LeftBumper => Key.Alpha1,
        PadButton.RightBumper => Key.Alpha2,
        _ => Key.None,
    };

    /// <param name="pointerFree">The window wants the pointer free whatever the game says (an open inventory).</param>
    public void Apply(Engine engine, IRawDevice d, UiLayout layout, bool pointerFree = false)
    {
        LockedByClick = false;
        var input = engine.Input;
        Keys(input, d);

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
        if (locked && !justLocked) input.Turn(d.MouseDelta.X, InvertY ? -d.MouseDelta.Y : d.MouseDelta.Y);
        if (d.PadPresent)
        {
            if (d.RightStick.Length() > PadDeadZone)
            {
                var r = d.RightStick * PadLookSpeed;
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

    private void Keys(Input input, IRawDevice d)
    {
        var bindings = Bindings;
        for (int i = 0; i < d.PressedCount; i++)
        {
            var k = bindings.ToGame(d.Pressed(i));
            if (k == Key.None) continue;
            input.Press(k);
            _held[(int)k] = true;
        }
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
        for (int i = 1; i < AllKeys.Length; i++)
        {
            var k = AllKeys[i];
            if (_want[i] && !_held[i]) { input.Press(k); _held[i] = true; }
            else if (!_want[i] && _held[i] && !PadHolds(d, pad, k)) { input.Release(k); _held[i] = false; }
        }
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
                var reload = ButtonNamed(engine, GameNames.ReloadButton);
                reload?.Press();
                reload?.Release();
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
                if (item.Button != null) { _pointerButton = item.Button; item.Button.Press(); }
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
    }
}
