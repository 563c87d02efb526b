using System.Numerics;

namespace Kelmora.Platform;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Tab, Enter, Backspace, LeftShift, RightShift, LeftControl, RightControl,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    MouseLeft, MouseRight,
}

/// <summary>A key's input since the last frame: it went down, it went up, and whether it is down now.</summary>
public readonly record struct PendingKey(bool WentDown, bool WentUp, bool IsDown);

/// <summary>
/// This frame's keys (went down / went up / held), the named axes and buttons, and the cursor state.
/// A device or a script presses and releases keys between frames; <see cref="Engine.Step"/> latches them,
/// so a press and release between two frames still counts as one press.
/// </summary>
public sealed class Input
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _state = new bool[KeyCount];
    private readonly bool[] _pressedSince = new bool[KeyCount];
    private readonly bool[] _releasedSince = new bool[KeyCount];

    /// <summary>Cursor captured and hidden (true) or free (false). The game sets it; the window obeys.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>Degrees the view turns per pixel of mouse travel (the player's sensitivity setting).</summary>
    public float LookDegreesPerPixel { get; set; } = DefaultLookDegreesPerPixel;
    public const float DefaultLookDegreesPerPixel = 0.1f;

    private Vector2 _turnSince;

    /// <summary>
    /// Mouse travel in this frame, in pixels: right and down positive. All travel fed since the last frame lands
    /// in the next one, whatever the frame rate, so a turn is as long as the hand moved.
    /// </summary>
    public Vector2 LookTravel { get; private set; }

    // ---- fed by a device or a script, between frames ----

    public void Press(Key k)
    {
        if (!_state[(int)k]) _pressedSince[(int)k] = true;
        _state[(int)k] = true;
    }

    public void Release(Key k)
    {
        if (_state[(int)k]) _releasedSince[(int)k] = true;
        _state[(int)k] = false;
    }

    /// <summary>Mouse travel in pixels (right, down), added up until the next frame.</summary>
    public void Turn(float dx, float dy)
    {
        if (float.IsFinite(dx) && float.IsFinite(dy)) _turnSince += new Vector2(dx, dy);
    }

    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) Release((Key)i);
    }

    internal void BeginFrame()
    {
        LookTravel = _turnSince;
        _turnSince = Vector2.Zero;
        for (int i = 0; i < KeyCount; i++)
        {
            _down[i] = _pressedSince[i];
            _up[i] = _releasedSince[i];
            _held[i] = _state[i];
            _pressedSince[i] = false;
            _releasedSince[i] = false;
        }
    }

    // ---- read by scripts ----

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _down[(int)k];
    public bool GetKeyUp(Key k) => _up[(int)k];

    /// <summary>What was fed for a key since the last frame (a recorder reads it before the frame latches it).</summary>
    public PendingKey Pending(Key k) => new(_pressedSince[(int)k], _releasedSince[(int)k], _state[(int)k]);

    /// <summary>Mouse travel fed since the last frame, which the next frame takes as its <see cref="LookTravel"/>.</summary>
    public Vector2 PendingTurn => _turnSince;

    /// <summary>"Horizontal" (A/D, Left/Right) or "Vertical" (W/S, Up/Down), in -1..1.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Math.Clamp(Pair(Key.D, Key.A) + Pair(Key.Right, Key.Left), -1f, 1f),
        "Vertical" => Math.Clamp(Pair(Key.W, Key.S) + Pair(Key.Up, Key.Down), -1f, 1f),
        _ => throw new ArgumentException($"input axis \"{name}\" is not defined"),
    };

    private float Pair(Key plus, Key minus) => (_held[(int)plus] ? 1f : 0f) - (_held[(int)minus] ? 1f : 0f);

    /// <summary>Named buttons: "Jump" is Space.</summary>
    public bool GetButtonDown(string name) => GetKeyDown(ButtonKey(name));

    private static Key ButtonKey(string name) => name switch
    {
        "Jump" => Key.Space,
        _ => throw new ArgumentException($"input button \"{name}\" is not defined"),
    };

    /// <summary>Parses a key name as scripts and settings write it: "E", "Tab", "1", "Space", "Up"…</summary>
    public static bool TryParseKey(string text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(text)) return false;
        if (text.Length == 1 && char.IsDigit(text[0])) { key = Key.Alpha0 + (text[0] - '0'); return true; }
        if (Enum.TryParse(text, ignoreCase: true, out key) && Enum.IsDefined(key) && key != Key.None) return true;
        key = text.ToLowerInvariant() switch
        {
            "esc" => Key.Escape,
            "return" => Key.Enter,
            "shift" => Key.LeftShift,
            "uparrow" => Key.Up,
            "downarrow" => Key.Down,
            "leftarrow" => Key.Left,
            "rightarrow" => Key.Right,
            _ => Key.None,
        };
        return key != Key.None;
    }
}
