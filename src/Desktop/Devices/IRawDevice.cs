using System.Numerics;
using Kelmora.Desktop.Config;
using Kelmora.Desktop.Render;
using Kelmora.Desktop.Scripting;
using Kelmora.Desktop.Ui;
using Kelmora.Platform;

namespace Kelmora.Desktop.Devices;

public enum PadButton { South, East, West, North, LeftBumper, RightBumper, LeftTrigger, RightTrigger, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight, RightStickClick }

/// <summary>What the keyboard, mouse and first gamepad report since the last frame (raylib in the window, a fake in tests).</summary>
public interface IRawDevice
{
    /// <summary>Keys that went down since the last frame, even if already up again (a fast tap).</summary>
    int PressedCount { get; }
    Key Pressed(int index);
    bool IsHeld(Key key);

    Vector2 MousePosition { get; }
    Vector2 MouseDelta { get; }
    bool MouseLeftHeld { get; }
    bool MouseLeftPressed { get; }
    bool MouseLeftReleased { get; }
    bool MouseRightHeld { get; }

    bool PadPresent { get; }
    Vector2 LeftStick { get; }
    Vector2 RightStick { get; }
    bool PadHeld(PadButton button);
}
