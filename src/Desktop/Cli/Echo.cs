namespace Kelmora.Desktop;

/// <summary>Input echoed back in a message: quoted, on one line, and cut to a length a person reads.</summary>
public static class Echo
{
    public const int Longest = 60;

    /// <summary>"text" with control characters shown as "?" and anything past <see cref="Longest"/> cut with "…".</summary>
    public static string Quote(string text) => "\"" + Plain(text) + "\"";

    public static string Plain(string text)
    {
        var cut = text.Length > Longest ? text[..Longest] : text;
        var chars = cut.Select(c => char.IsControl(c) ? '?' : c).ToArray();
        return new string(chars) + (text.Length > Longest ? "…" : "");
    }

    /// <summary>Cuts every double-quoted stretch of a message, and the message itself, to a readable length.</summary>
    public static string Message(string message)
    {
        var parts = message.Split('"');
        // Odd parts are inside quotes.
        for (int i = 1; i < parts.Length; i += 2) parts[i] = Plain(parts[i]);
        var joined = string.Join('"', parts).Replace('\n', ' ').Replace('\r', ' ');
        return joined.Length > 4 * Longest ? joined[..(4 * Longest)] + "…" : joined;
    }
}
