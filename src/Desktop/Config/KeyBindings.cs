using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelmora.Desktop.Devices;
using Kelmora.Platform;

namespace Kelmora.Desktop.Config;

/// <summary>
/// The actions a player can put on other keys. Most stand for one of the game's own keys; <see cref="GameAction.Take"/>
/// is the window's own (it presses the take button of the prompt shown), and <see cref="GameAction.Fire"/> is the
/// rules' E, which fires and takes at once: on no key unless the player puts it on one (the left button fires).
/// </summary>
public enum GameAction { Forward, Left, Back, Right, Take, Reload, Pistol, Rifle, Inventory, Jump, Crouch, FreePointer, Fire }

/// <summary>
/// Which physical key does each action. The game's scripts still read their own keys (W, E, Tab…): a bound key
/// is turned into the action's game key before the game sees it, and an action's default key that is bound to
/// nothing no longer does it. Ctrl crouches too, unless it is put on another action.
/// </summary>
public sealed class KeyBindings
{
    public static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    private readonly Key[] _physical = new Key[Actions.Length];

    public KeyBindings() => Reset();

    /// <summary>The key the game's scripts read for the action (none for <see cref="GameAction.Take"/>, the window's own).</summary>
    public static Key GameKey(GameAction a) => a switch
    {
        GameAction.Forward => Key.W,
        GameAction.Left => Key.A,
        GameAction.Back => Key.S,
        GameAction.Right => Key.D,
        GameAction.Fire => Key.E,
        GameAction.Reload => Key.R,
        GameAction.Pistol => Key.Alpha1,
        GameAction.Rifle => Key.Alpha2,
        GameAction.Inventory => Key.Tab,
        GameAction.Jump => Key.Space,
        GameAction.FreePointer => Key.Q,
        GameAction.Crouch => Key.C,
        _ => Key.None,
    };

    /// <summary>The key an action is on at first (and after "Reset keys to defaults"); none for the rules' E.</summary>
    public static Key DefaultKey(GameAction a) => a switch
    {
        GameAction.Take => Key.E,
        GameAction.Fire => Key.None,
        _ => GameKey(a),
    };

    /// <summary>How the settings file and screen name the action.</summary>
    public static string Name(GameAction a) => a switch
    {
        GameAction.Forward => "forward",
        GameAction.Left => "left",
        GameAction.Back => "back",
        GameAction.Right => "right",
        GameAction.Fire => "fire",
        GameAction.Reload => "reload",
        GameAction.Pistol => "pistol",
        GameAction.Rifle => "rifle",
        GameAction.Inventory => "inventory",
        GameAction.Jump => "jump",
        GameAction.FreePointer => "freePointer",
        GameAction.Take => "take",
        GameAction.Crouch => "crouch",
        _ => a.ToString(),
    };

    /// <summary>What the settings screen shows for the action.</summary>
    public static string Caption(GameAction a) => a switch
    {
        GameAction.Forward => "Move forward",
        GameAction.Left => "Move left",
        GameAction.Back => "Move back",
        GameAction.Right => "Move right",
        GameAction.Fire => "Fire and take (one key)",
        GameAction.Take => "Take weapon",
        GameAction.Crouch => "Crouch",
        GameAction.Reload => "Reload",
        GameAction.Pistol => "Pistol",
        GameAction.Rifle => "Rifle",
        GameAction.Inventory => "Inventory / shop",
        GameAction.Jump => "Jump",
        GameAction.FreePointer => "Free the pointer (hold)",
        _ => a.ToString(),
    };

    public Key this[GameAction a] => _physical[(int)a];

    /// <summary>
    /// Puts the action on <paramref name="key"/>; null when done, else why not. Keys the window does not report,
    /// and the keys the window keeps for itself (Escape, F2, F3, F11), are refused.
    /// </summary>
    public string? Bind(GameAction a, Key key)
    {
        if (key == Key.None || !KeyMap.Reports(key)) return $"the keyboard does not report a key \"{key}\"";
        if (key is Key.Escape or Key.F2 or Key.F3 or Key.F11) return $"{KeyName(key)} is kept for the window (pause, screenshot, frame time, fullscreen)";
        _physical[(int)a] = key;
        return null;
    }

    /// <summary>Takes the action off every key.</summary>
    public void Unbind(GameAction a) => _physical[(int)a] = Key.None;

    public void Reset()
    {
        foreach (var a in Actions) _physical[(int)a] = DefaultKey(a);
    }

    public bool IsDefault()
    {
        foreach (var a in Actions) if (_physical[(int)a] != DefaultKey(a)) return false;
        return true;
    }

    /// <summary>Another action on the same key, or null (an action on no key meets none).</summary>
    public GameAction? ConflictOf(GameAction a)
    {
        if (_physical[(int)a] == Key.None) return null;
        foreach (var b in Actions)
            if (b != a && _physical[(int)b] == _physical[(int)a]) return b;
        return null;
    }

    /// <summary>The first action on a physical key, or null.</summary>
    public GameAction? ActionOf(Key physical)
    {
        if (physical == Key.None) return null;
        foreach (var a in Actions) if (_physical[(int)a] == physical) return a;
        return null;
    }

    /// <summary>
    /// The game key a physical key stands for: the first action bound to it (nothing for the window's own), else
    /// nothing if it is an action's own key now bound elsewhere, else Ctrl's crouch, else itself (arrows, Enter…).
    /// </summary>
    public Key ToGame(Key physical)
    {
        if (physical == Key.None) return Key.None;
        foreach (var a in Actions) if (_physical[(int)a] == physical) return GameKey(a);
        foreach (var a in Actions) if (GameKey(a) == physical) return Key.None;
        if (physical is Key.LeftControl or Key.RightControl) return GameKey(GameAction.Crouch);
        return physical;
    }

    /// <summary>A key as the settings file and screen write it: "W", "1", "Space", "LeftShift"; "none" for no key.</summary>
    public static string KeyName(Key k) => k == Key.None ? "none" : k is >= Key.Alpha0 and <= Key.Alpha9 ? ((char)('0' + (k - Key.Alpha0))).ToString() : k.ToString();
}
