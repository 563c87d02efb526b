using System.Numerics;
using Kelmora.Desktop.Devices.Native;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Devices;

/// <summary>The engine's keys and the library's, pair by pair (the mouse buttons are not keys there).</summary>
public static class KeyMap
{
    public static readonly (Key ours, KeyboardKey lib)[] Pairs = Build();

    /// <summary>True for a key the keyboard reports (the mouse buttons are not among them).</summary>
    public static bool Reports(Key k)
    {
        foreach (var (ours, _) in Pairs) if (ours == k) return true;
        return false;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        });
        return list.ToArray();
    }
}
