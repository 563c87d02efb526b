/*
 * Turns raylib's polled input into the engine's own terms: keys, mouse state, sticks and pad
 * buttons. The constructor fills two lookup tables from KeyMap.Pairs, one for each direction of
 * translation. Poll then takes a snapshot of key presses, mouse and sticks, which the properties
 * and Pressed serve until the next Poll. IsHeld and PadHeld bypass that snapshot and ask raylib at
 * the moment of the call. The two click latches are shared with MouseButtonEvents once
 * ListenForClicks has attached them.
 */
using System.Numerics;
using Kelmora.Desktop.Devices.Native;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Devices;

/// <summary>The keyboard, mouse and first gamepad as raylib reports them, read once per frame.</summary>
public sealed class RaylibDevice : IRawDevice
{
    private readonly Key[] _pressed = new Key[64];
    private int _pressedCount;
    /// <summary>
    /// Indexed by Key value and sized by the number of Key members, so those values must run from 0
    /// without gaps. A key without a pair keeps the default 0, which is KeyboardKey.Null.
    /// </summary>
    private readonly KeyboardKey[] _toLibrary = new KeyboardKey[Enum.GetValues<Key>().Length];
    /// <summary>
    /// Indexed by raylib key code: a code of 512 or more in KeyMap.Pairs would throw in the
    /// constructor, while Poll skips such codes.
    /// </summary>
    private readonly Key[] _fromLibrary = new Key[512];
    private readonly ClickLatch _left = new(), _right = new();

    public RaylibDevice()
    {
        foreach (var (ours, lib) in KeyMap.Pairs)
        {
            _toLibrary[(int)ours] = lib;
            _fromLibrary[(int)lib] = ours;
        }
    }

    /// <summary>
    /// Listens to the open window's button events so that clicks between two frames still count; null when it
    /// does, else why not (then only the buttons' state per frame is seen).
    /// </summary>
    public string? ListenForClicks() => MouseButtonEvents.Attach(_left, _right);

    /// <summary>Takes the keys pressed since the last frame off the library's queue; call once before <see cref="InputFeeder.Apply"/>.</summary>
    public void Poll()
    {
        _pressedCount = 0;
        int k;
        // Runs until raylib returns 0 for an empty queue. Unmapped keys, and presses after the
        // 64th, are still taken off but dropped.
        while ((k = Raylib.GetKeyPressed()) != 0)
            if (k > 0 && k < _fromLibrary.Length && _fromLibrary[k] != Key.None && _pressedCount < _pressed.Length)
                _pressed[_pressedCount++] = _fromLibrary[k];
        MousePosition = Raylib.GetMousePosition();
        MouseDelta = Raylib.GetMouseDelta();
        // The latches must advance before their results are copied below; the copies then stay
        // fixed until the next Poll.
        _left.NextFrame(Raylib.IsMouseButtonDown(MouseButton.Left));
        _right.NextFrame(Raylib.IsMouseButtonDown(MouseButton.Right));
        MouseLeftHeld = _left.Held;
        MouseLeftPressed = _left.Pressed;
        MouseLeftReleased = _left.Released;
        MouseRightHeld = _right.Held;
        PadPresent = Raylib.IsGamepadAvailable(0);
        // Without a pad the sticks keep their last values, so read them together with PadPresent.
        if (PadPresent)
        {
            LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            RightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        }
    }

    public int PressedCount => _pressedCount;
    /// <summary>
    /// Valid for indexes below PressedCount; slots past it may still hold keys from earlier frames.
    /// </summary>
    public Key Pressed(int index) => _pressed[index];

    public bool IsHeld(Key key)
    {
        var lib = _toLibrary[(int)key];
        return lib != KeyboardKey.Null && Raylib.IsKeyDown(lib);
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public bool MouseLeftHeld { get; private set; }
    public bool MouseLeftPressed { get; private set; }
    public bool MouseLeftReleased { get; private set; }
    public bool MouseRightHeld { get; private set; }
    public bool PadPresent { get; private set; }
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }

    /// <summary>
    /// A trigger counts as held by its button or by its axis passing 0.3: 0.31 is enough, exactly
    /// 0.3 is not. Buttons not listed give false.
    /// </summary>
    public bool PadHeld(PadButton button) => button switch
    {
        PadButton.South => Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown),
        PadButton.East => Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight),
        PadButton.West => Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft),
        PadButton.North => Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp),
        PadButton.LeftBumper => Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1),
        PadButton.RightBumper => Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger1),
        PadButton.LeftTrigger => Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger2) || Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0.3f,
        PadButton.RightTrigger => Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger2) || Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.3f,
        PadButton.Start => Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight),
        PadButton.Select => Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleLeft),
        PadButton.DpadUp => Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp),
        PadButton.DpadDown => Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown),
        PadButton.DpadLeft => Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft),
        PadButton.DpadRight => Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight),
        PadButton.RightStickClick => Raylib.IsGamepadButtonDown(0, GamepadButton.RightThumb),
        _ => false,
    };
}
