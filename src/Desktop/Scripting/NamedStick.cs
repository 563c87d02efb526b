using Kelmora.Platform;

namespace Kelmora.Desktop.Scripting;

/// <summary>
/// A joystick found by object name, searched for again only when the one found before is gone: a search walks every
/// object, and the window's input, the recorder and the runner want both sticks every frame.
/// </summary>
internal struct NamedStick(string name)
{
    private Joystick? _found;

    public Joystick? Get(Engine engine)
    {
        if (_found != null && _found.IsLive && _found.Object.Engine == engine && _found.Object.Name == name) return _found;
        _found = engine.Find(name)?.Get<Joystick>();
        return _found;
    }
}
