namespace Kelmora.Desktop.Devices;

/// <summary>
/// One mouse button as the game sees it. The window reports every press and release as it arrives; the game gets
/// them one change per frame, so a click that went down and up between two frames is a press on the next frame and
/// a release on the frame after, exactly once. Without reported events the button's state alone drives it.
/// </summary>
public sealed class ClickLatch
{
    /// <summary>Changes kept waiting; a flood beyond this is dropped and the state settles from the device.</summary>
    public const int Capacity = 16;

    private readonly bool[] _queue = new bool[Capacity];
    private int _head, _count;

    /// <summary>Down as far as the game knows.</summary>
    public bool Held { get; private set; }
    /// <summary>Went down this frame.</summary>
    public bool Pressed { get; private set; }
    /// <summary>Went up this frame.</summary>
    public bool Released { get; private set; }

    /// <summary>A press (true) or release (false) as the window reports it, in order, between frames.</summary>
    public void Record(bool down)
    {
        if (_count == Capacity) return;
        _queue[(_head + _count) % Capacity] = down;
        _count++;
    }

    /// <summary>Once per frame, with the button's state as the device reports it now.</summary>
    public void NextFrame(bool deviceHeld)
    {
        Pressed = Released = false;
        while (_count > 0)
        {
            bool down = _queue[_head];
            _head = (_head + 1) % Capacity;
            _count--;
            if (down != Held) { Change(down); return; }
        }
        // Nothing waiting: a change the events missed (no events at all, or a dropped flood) still gets through.
        if (deviceHeld != Held) Change(deviceHeld);
    }

    private void Change(bool down)
    {
        Held = down;
        Pressed = down;
        Released = !down;
    }
}
