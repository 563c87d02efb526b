using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelmora.Desktop.Devices;
using Kelmora.Platform;

namespace Kelmora.Desktop.Config;

/// <summary>The actions a player can put on other keys; each stands for one of the game's own keys.</summary>
public enum GameAction { Forward, Left, Back, Right, Fire, Reload, Pistol, Rifle, Inventory, Jump, FreePointer }

/// <summary>
/// Which physical key does each action. The game's scripts still read their own keys (W, E, Tab…): a bound key
/// is turned into the action's game key before the game sees it, and an action's default key that is bound to
/// nothing no longer does it.
/// </summary>
public sealed class KeyBindings
{
    public static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    private readonly Key[] _physical = new Key[Actions.Length];

    public KeyBindings() => Reset();

    /// <summary>The key the game's scripts read for the action.</summary>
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
        _ => Key.None,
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
        _ => a.ToString(),
    };

    /// <summary>What the settings screen shows for the action.</summary>
    public static string Caption(GameAction a) => a switch
    {
        GameAction.Forward => "Move forward",
        GameAction.Left => "Move left",
        GameAction.Back => "Move back",
        GameAction.Right => "Move right",
        GameAction.Fire => "Fire / take weapon",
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

    public void Reset()
    {
        foreach (var a in Actions) _physical[(int)a] = GameKey(a);
    }

    public bool IsDefault()
    {
        foreach (var a in Actions) if (_physical[(int)a] != GameKey(a)) return false;
        return true;
    }

    /// <summary>Another action on the same key, or null.</summary>
    public GameAction? ConflictOf(GameAction a)
    {
        foreach (var b in Actions)
            if (b != a && _physical[(int)b] == _physical[(int)a]) return b;
        return null;
    }

    /// <summary>
    /// The game key a physical key stands for: the first action bound to it, else nothing if it is an action's
    /// own key now bound elsewhere, else itself (arrows, Enter, digits beyond 2…).
    /// </summary>
    public Key ToGame(Key physical)
    {
        foreach (var a in Actions) if (_physical[(int)a] == physical) return GameKey(a);
        foreach (var a in Actions) if (GameKey(a) == physical) return Key.None;
        return physical;
    }

    /// <summary>A key as the settings file and screen write it: "W", "1", "Space", "LeftShift".</summary>
    public static string KeyName(Key k) => k is >= Key.Alpha0 and <= Key.Alpha9 ? ((char)('0' + (k - Key.Alpha0))).ToString() : k.ToString();
}
