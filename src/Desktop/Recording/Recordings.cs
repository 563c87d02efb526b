namespace Kelmora.Desktop.Recording;

/// <summary>What marks a script as a recording, and where the window keeps them.</summary>
public static class Recordings
{
    public const string Extension = ".kscript";

    /// <summary>A new recording's path beside the logs, removing all but the newest <paramref name="keep"/> of them.</summary>
    public static string NextInLogFolder(string folder, DateTime utcNow, int keep = 5)
    {
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.GetFiles(folder, "kelmora-*" + Extension).OrderByDescending(File.GetLastWriteTimeUtc).Skip(keep - 1))
        {
            try { File.Delete(old); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"kelmora-{stamp}-{Environment.ProcessId}{Extension}");
    }

    /// <summary>
    /// True when the file is a recording: its first command is <c>recorded</c>, or its last is the recorder's
    /// <c>end</c> (a recording that lost its first lines is still one). A recording replays on a store of its own:
    /// its <c>store</c> lines are the whole save file, and the player's progress is neither read nor written.
    /// </summary>
    public static bool IsRecording(string path)
    {
        // A FIFO or device is not opened here; reading it again as a script reports the reason.
        var read = Kelmora.Platform.SafeFile.ReadText(path, Kelmora.Platform.SafeFile.DefaultCap * 8);
        if (!read.IsRead) return false;
        var text = read.Text!;
        using (var reader = new StringReader(text))
            for (int i = 0; i < 8; i++)
            {
                var line = reader.ReadLine();
                if (line == null) return false;
                var t = line.TrimStart();
                if (t.Length == 0 || t[0] == '#') continue;
                if (t.StartsWith("recorded ", StringComparison.Ordinal) || t == "recorded") return true;
                break;
            }
        var last = text.AsSpan().TrimEnd();
        int from = last.LastIndexOf('\n') + 1;
        return last[from..].TrimStart().StartsWith(Scripting.ScriptParser.EndVerb + " ", StringComparison.Ordinal);
    }
}
