using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Desktop.Devices;

/// <summary>One frame of menu driving: arrows, Enter, Escape and the gamepad's d-pad, A and B, plus the pointer.</summary>
public struct MenuInput
{
    public bool Up, Down, Left, Right, Accept, Back;
    public Vector2 Pointer;
    public bool PointerMoved, Click;
    /// <summary>The first key that went down (for rebinding), or <see cref="Key.None"/>.</summary>
    public Key FirstKey;

    public readonly bool AnyMove => Up || Down || Left || Right;
}

/// <summary>Turns the device into <see cref="MenuInput"/>, remembering the pad's buttons so a held one counts once.</summary>
public sealed class MenuInputReader
{
    private readonly bool[] _padWas = new bool[Enum.GetValues<PadButton>().Length];
    private Vector2 _lastPointer = new(float.NaN);

    public MenuInput Read(IRawDevice d)
    {
        var m = new MenuInput { Pointer = d.MousePosition, Click = d.MouseLeftPressed };
        m.PointerMoved = d.MousePosition != _lastPointer && !float.IsNaN(_lastPointer.X);
        _lastPointer = d.MousePosition;
        for (int i = 0; i < d.PressedCount; i++)
        {
            var k = d.Pressed(i);
            if (m.FirstKey == Key.None) m.FirstKey = k;
            switch (k)
            {
                case Key.Up: m.Up = true; break;
                case Key.Down: m.Down = true; break;
                case Key.Left: m.Left = true; break;
                case Key.Right: m.Right = true; break;
                case Key.Enter or Key.Space: m.Accept = true; break;
                case Key.Escape or Key.Backspace: m.Back = true; break;
            }
        }
        if (d.PadPresent)
        {
            m.Up |= Edge(d, PadButton.DpadUp);
            m.Down |= Edge(d, PadButton.DpadDown);
            m.Left |= Edge(d, PadButton.DpadLeft);
            m.Right |= Edge(d, PadButton.DpadRight);
            m.Accept |= Edge(d, PadButton.South);
            m.Back |= Edge(d, PadButton.East);
        }
        return m;
    }

    private bool Edge(IRawDevice d, PadButton b)
    {
        bool now = d.PadHeld(b);
        bool went = now && !_padWas[(int)b];
        _padWas[(int)b] = now;
        return went;
    }
}
