/*
 * Derives a screenshot's path from the given time and probes the disk for a free name; nothing is
 * created, so a name stays free until the caller writes the file.
 */
using System.Numerics;
using Kelmora.Desktop.Config;
using Kelmora.Desktop.Devices;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Render;
using Kelmora.Desktop.Sound;
using Kelmora.Desktop.Ui;
using Kelmora.Desktop.Ui.Hud;
using Kelmora.Desktop.Ui.Screens;
using Kelmora.Desktop.Ui.Text;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Host;

/// <summary>Where screenshots go: the data folder's screenshots folder, one new file per shot.</summary>
public static class Screenshots
{
    public static string NextPath(string folder, DateTime now)
    {
        // The invariant culture keeps the Gregorian calendar in the name whatever the user's
        // locale.
        string stem = "kelmora-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        // Shots within one second share a stem: with stem.png and stem-2.png on disk, the loop
        // stops at stem-3.png.
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }
}
