/*
 * Draws the level map over a dimmed raid, with a marker for the player and a line of key hints
 * below. Each call to Draw repaints the whole screen; until a map is supplied it shows only a
 * waiting message. The first map to arrive is uploaded as a texture, which later calls reuse until
 * Dispose frees it.
 */
using System.Numerics;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Ui.Text;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Ui.Screens;

/// <summary>
/// The map screen on M: the level's top-down map (the picture --map writes) filling the window's height, with the
/// player's place and heading on it unless the settings hide it. The raid goes on behind it.
/// </summary>
public sealed unsafe class MapScreen : IDisposable
{
    private readonly TextRenderer _text;
    private readonly TextLabel _label = new() { Align = TextAlign.Centre, FontSize = 18 };
    private Texture2D _texture;
    private bool _loaded;

    public MapScreen(TextRenderer text) => _text = text;

    public bool Shown { get; set; }

    public void Draw((byte[] rgba, int width, int height)? map, in WayReadout way, bool showPlayer, int width, int height, float scale)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(8, 10, 12, 215));
        if (map is not { } m)
        {
            Say("Drawing the map…", new ScreenRect(0, height / 2f - 20, width, 40), scale);
            return;
        }
        // Uploaded once: while _loaded is set, the pixels passed in are not read again. The array
        // need stay pinned only during the upload, which copies them.
        if (!_loaded)
        {
            fixed (byte* p = m.rgba)
            {
                var image = new Image { Data = p, Width = m.width, Height = m.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        // The largest square that leaves room for the margins and the hint line: at 1280×720 and
        // scale 1, min(630, 1240) = 630, placed at (325, 30), with the hints starting at 666.
        float side = MathF.Min(height - 90 * scale, width - 40 * scale);
        float k = side / m.width;
        var at = new Vector2((width - side) / 2f, 30 * scale);
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, m.width, m.height), new Rectangle(at.X, at.Y, side, side), Vector2.Zero, 0, Color.White);
        if (showPlayer && way.InRaid)
        {
            var p = at + way.MapAt * k;
            // Heading is in degrees, clockwise from the top of the map: 0 gives (0, -1), 90 gives
            // (1, 0).
            float r = MathF.PI / 180f * way.Heading;
            var f = new Vector2(MathF.Sin(r), -MathF.Cos(r));
            var side2 = new Vector2(-f.Y, f.X);
            float size = 11f * scale;
            Raylib.DrawCircleV(p, size * 0.9f, new Color(255, 255, 255, 230));
            // raylib culls a triangle whose corners wind the wrong way, so the arrowhead is issued
            // in both orders and one of them shows.
            Raylib.DrawTriangle(p + f * size * 1.9f, p - side2 * size * 0.8f, p + side2 * size * 0.8f, new Color(230, 40, 30, 255));
            Raylib.DrawTriangle(p + f * size * 1.9f, p + side2 * size * 0.8f, p - side2 * size * 0.8f, new Color(230, 40, 30, 255));
            Raylib.DrawCircleV(p, size * 0.55f, new Color(230, 40, 30, 255));
        }
        Say(showPlayer ? "M: close the map   ·   green: the exit   ·   yellow: the trader   ·   red arrow: you"
                       : "M: close the map   ·   green: the exit   ·   yellow: the trader   ·   (your place is hidden: Settings)",
            new ScreenRect(0, at.Y + side + 6 * scale, width, 40 * scale), scale);
    }

    private void Say(string text, ScreenRect r, float scale)
    {
        _label.text = text;
        _label.colour = new Colour(0.9f, 0.9f, 0.86f, 1f);
        _text.Draw(_label, r, scale, 1f);
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadTexture(_texture);
        _loaded = false;
    }
}
