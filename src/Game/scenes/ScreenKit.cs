/*
 * Holds the palette, the anchor points and the thin wrappers over SceneKit that give the menu
 * screens one look. A scene calls Screen first, since the canvas it returns is the parent for the
 * titles and buttons that follow.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>The look shared by the screens between raids: camera backdrop, titles, buttons.</summary>
public static class ScreenKit
{
    public static readonly Colour Backdrop = new(0.09f, 0.11f, 0.13f, 1);
    public static readonly Colour CardColour = new(0.16f, 0.19f, 0.22f, 0.95f);
    public static readonly Colour ButtonColour = new(0.27f, 0.35f, 0.24f, 1);
    public static readonly Colour QuitColour = new(0.42f, 0.18f, 0.16f, 1);
    public static readonly Colour Muted = new(0.7f, 0.74f, 0.78f, 1);
    public static readonly Colour Accent = new(0.95f, 0.78f, 0.35f, 1);

    /// <summary>
    /// Anchors are fractions of the parent with y down, so y = 1 is the bottom edge. Where no pivot
    /// is passed, SceneKit uses the anchor as the pivot too: an element at BottomLeft is placed by
    /// its own bottom left corner.
    /// </summary>
    public static readonly Vector2 TopCentre = new(0.5f, 0);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomCentre = new(0.5f, 1);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);

    /// <summary>The camera whose background is the screen's backdrop, and the canvas the screen hangs on.</summary>
    public static SceneObject Screen(Engine e, Colour? backdrop = null)
    {
        // The camera has no parent and is not returned; callers get only the canvas.
        var cam = e.CreateObject("Main Camera");
        cam.Add(new ViewCamera { Background = backdrop ?? Backdrop });
        return SceneKit.Canvas(e, "Canvas");
    }

    /// <summary>
    /// The box grows with the font: at size 48 it is 64 high and, with top at 36, ends at 100.
    /// </summary>
    public static TextLabel Title(Engine e, SceneObject canvas, string text, float top = 36, float fontSize = 48, Colour? colour = null) =>
        SceneKit.Text(e, "Title", canvas, TopCentre, new(0, top), new(900, fontSize + 16), text, fontSize, TextAlign.Centre, colour ?? Accent);

    /// <summary>
    /// The colour falls back to ButtonColour here, so SceneKit's own default is not reached through
    /// this method. Here fontSize comes last, while SceneKit takes it before the colour.
    /// </summary>
    public static UiButton Button(Engine e, string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, string caption, Script target, string operation, Colour? colour = null, Vector2? pivot = null, float fontSize = 24) =>
        SceneKit.Button(e, name, parent, anchor, offset, size, caption, target, operation, fontSize, colour ?? ButtonColour, pivot);
}
