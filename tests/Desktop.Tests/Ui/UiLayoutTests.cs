/*
 * Checks how UiLayout turns a scene into a list of items with screen rectangles, and how it
 * answers which of them lies under a point. The first test calls the static ScaleFor and Place
 * directly; the others build a small scene in a fresh Engine, call Build and read Items. Where a
 * test changes the scene or the camera afterwards, it calls Build again on the same layout before
 * looking. Build takes the window size and, for things standing in the level, a function from
 * world point to screen point and an eye position.
 */
using System.Numerics;
using Kelmora.Desktop.Ui;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// The scale in these rows is the smaller of w / 1280 and h / 720, and each axis comes out as
    /// anchor * window + (offset - pivot * size) * scale. In the tall window y is 720 + (56 - 15) *
    /// 1 = 761; at double size x is 1280 + (0 - 180) * 2 = 920.
    /// </summary>
    [Theory]
    // window, anchor, pivot, offset, size → x, y, w, h
    [InlineData(1280, 720, 0f, 0f, 0f, 0f, 20f, 20f, 300f, 24f, 20f, 20f, 300f, 24f)]          // top left
    [InlineData(640, 360, 0f, 0f, 0f, 0f, 20f, 20f, 300f, 24f, 10f, 10f, 150f, 12f)]           // half size: all scaled by 0.5
    [InlineData(1280, 720, 1f, 1f, 1f, 1f, -40f, -40f, 200f, 200f, 1040f, 480f, 200f, 200f)]   // bottom right, pivot in its corner
    [InlineData(1920, 720, 1f, 0f, 1f, 0f, -20f, 20f, 96f, 54f, 1804f, 20f, 96f, 54f)]          // wide window: scale 1, still at the right edge
    [InlineData(1280, 1440, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 56f, 240f, 30f, 520f, 761f, 240f, 30f)] // tall window: scale 1, centred
    [InlineData(2560, 1440, 0.5f, 0f, 0.5f, 0f, 0f, 96f, 360f, 44f, 920f, 192f, 720f, 88f)]     // double size
    public void Anchored_elements_are_placed_in_scaled_reference_pixels(int w, int h, float ax, float ay, float px, float py,
        float ox, float oy, float sw, float sh, float x, float y, float rw, float rh)
    {
        var r = new UiRect { Anchor = new(ax, ay), Pivot = new(px, py), Offset = new(ox, oy), Size = new(sw, sh) };
        var got = UiLayout.Place(r, new ScreenRect(0, 0, w, h), UiLayout.ScaleFor(w, h));
        Assert.Equal(new ScreenRect(x, y, rw, rh), got);
    }

    [Fact]
    public void Stretched_elements_fill_the_parent_less_insets_and_children_sit_inside_their_parent()
    {
        var e = new Engine();
        var panel = e.CreateObject("Panel");
        panel.Add(new UiRect { Anchor = new(0, 0), Pivot = new(0, 0), Offset = new(100, 50), Size = new(400, 200) });
        // An object with only a UiRect shapes its children but gets no entry in Items, so each of
        // the three objects here also has an image or a label for Rect to find.
        panel.Add(new FillImage());
        var fill = e.CreateObject("Fill", panel);
        // Insets run left, top, right, bottom in reference pixels, so they shrink with the window
        // as sizes do.
        fill.Add(new UiRect { Stretch = true, Insets = new Vector4(10, 5, 20, 15) });
        fill.Add(new FillImage());
        var corner = e.CreateObject("Corner", panel);
        corner.Add(new UiRect { Anchor = new(1, 1), Pivot = new(1, 1), Size = new(40, 20) });
        corner.Add(new TextLabel());

        var layout = new UiLayout();
        layout.Build(e, 640, 360);
        Assert.Equal(new ScreenRect(50, 25, 200, 100), Rect(layout, "Panel"));
        // At scale 0.5 the insets become 5, 2.5, 10 and 7.5: x = 50 + 5, y = 25 + 2.5, width = 200
        // - 15, height = 100 - 10.
        Assert.Equal(new ScreenRect(55, 27.5f, 185, 90), Rect(layout, "Fill"));
        // Anchor and pivot of 1 put the label's far corner on the panel's, not the window's: 50 +
        // 200 - 20 = 230 and 25 + 100 - 10 = 115.
        Assert.Equal(new ScreenRect(230, 115, 20, 10), Rect(layout, "Corner"));
    }

    [Fact]
    public void Draw_order_is_hierarchy_then_order_and_hidden_branches_are_left_out()
    {
        var e = new Engine();
        var canvas = e.CreateObject("HUD");
        canvas.Add(new UiRect { Stretch = true });
        // Gives each child an image, so that its absence from Items means it was left out and not
        // that it had nothing to draw.
        SceneObject Child(string name, int order, SceneObject parent)
        {
            var o = e.CreateObject(name, parent);
            o.Add(new UiRect { Order = order });
            o.Add(new FillImage());
            return o;
        }
        Child("A", 1, canvas);
        var b = Child("B", 0, canvas);
        Child("C", 1, canvas);
        Child("B1", 0, b);
        // With order -5 this branch would come first among its siblings if hiding did not remove
        // it. Its child stays active itself and must vanish through its parent.
        var hidden = Child("Hidden", -5, canvas);
        Child("Under Hidden", 0, hidden);
        hidden.SetActive(false);
        var gone = Child("Gone", 0, canvas);
        // No frame runs between this and Build, so the object has to be gone from the layout at
        // once.
        e.DestroyNow(gone);

        var layout = new UiLayout();
        layout.Build(e, 1280, 720);
        // Order sorts siblings only: B (0) comes before A and C (both 1), which keep the order
        // they were created in. B1 follows its parent directly, ahead of A, and HUD has nothing to
        // draw.
        Assert.Equal(new[] { "B", "B1", "A", "C" }, layout.Items.Select(i => i.Object.Name));
    }

    [Fact]
    public void Controls_are_found_topmost_first_and_full_window_images_do_not_count_as_UI()
    {
        var e = new Engine();
        var hud = e.CreateObject("HUD");
        hud.Add(new UiRect { Stretch = true });
        var flash = e.CreateObject("Damage Overlay", hud);
        flash.Add(new UiRect { Stretch = true });
        flash.Add(new FillImage { colour = new Colour(1, 0, 0, 0.4f) });
        var low = e.CreateObject("Low", hud);
        low.Add(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new(100, 100) });
        low.Add(new UiButton());
        var high = e.CreateObject("High", hud);
        // Overlaps the top left quarter of Low, so (10, 10) lies in both buttons and (80, 80) in
        // Low alone. The higher order puts this one on top.
        high.Add(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new(50, 50), Order = 1 });
        high.Add(new UiButton());
        var faint = e.CreateObject("Faint", hud);
        faint.Add(new UiRect { Anchor = Vector2.One, Pivot = Vector2.One, Size = new(50, 50) });
        faint.Add(new FillImage { colour = new Colour(1, 1, 1, 0f) });

        var layout = new UiLayout();
        layout.Build(e, 1280, 720);
        Assert.Equal("High", layout.Items[layout.ControlAt(new Vector2(10, 10))].Object.Name);
        Assert.Equal("Low", layout.Items[layout.ControlAt(new Vector2(80, 80))].Object.Name);
        // The middle of the window is covered by the overlay image alone, which is no control, and
        // -1 means that no control was found.
        Assert.Equal(-1, layout.ControlAt(new Vector2(640, 360)));
        Assert.True(layout.IsOverUi(new Vector2(80, 80)));
        Assert.False(layout.IsOverUi(new Vector2(640, 360)));   // only the full-window flash is there
        Assert.False(layout.IsOverUi(new Vector2(1270, 710)));  // an invisible image is not in the way
        // A disabled button must let the point through to the one beneath, so after the rebuild
        // (10, 10) finds Low.
        high.Get<UiButton>()!.Enabled = false;
        layout.Build(e, 1280, 720);
        Assert.Equal("Low", layout.Items[layout.ControlAt(new Vector2(10, 10))].Object.Name);
    }

    [Fact]
    public void UI_under_a_3D_object_hangs_at_its_point_on_screen()
    {
        var e = new Engine();
        var soldier = e.CreateObject("Soldier");
        soldier.LocalPosition = new Vector3(1, 2, 3);
        var bar = e.CreateObject("Bar", soldier);
        bar.Add(new UiRect { Size = new(100, 10) });
        bar.Add(new FillImage());
        var layout = new UiLayout();
        // The function answers for the soldier's exact position only, so asking about another
        // point would give null and leave the bar out.
        layout.Build(e, 1280, 720, p => p == new Vector3(1, 2, 3) ? new Vector2(400, 300) : null);
        // The rectangle is centred on the projected point with no anchor or pivot set: 400 - 100 /
        // 2 = 350 and 300 - 10 / 2 = 295.
        Assert.Equal(new ScreenRect(350, 295, 100, 10), layout.Items[0].Rect);
        Assert.True(layout.Items[0].InWorld);
        // Null means the point has no place on screen. Reusing the layout also shows that Build
        // drops the items of the previous call.
        layout.Build(e, 1280, 720, _ => null);  // behind the camera
        Assert.Empty(layout.Items);
    }

    [Fact]
    public void A_label_standing_in_the_level_is_drawn_at_its_point_smaller_with_distance_and_not_far_away()
    {
        var e = new Engine();
        var near = e.CreateObject("Near Label");
        near.LocalPosition = new Vector3(0, 0, 3);
        near.Add(new TextLabel { text = "Glock 22" });
        var far = e.CreateObject("Far Label");
        far.LocalPosition = new Vector3(0, 0, 12);
        far.Add(new TextLabel { text = "FN FAL" });
        var tooFar = e.CreateObject("Too Far");
        // One unit past the limit as measured from the eye at the origin, which is the last
        // argument to Build below.
        tooFar.LocalPosition = new Vector3(0, 0, UiLayout.WorldLabelRange + 1);
        tooFar.Add(new TextLabel { text = "MAC-11" });

        var layout = new UiLayout();
        layout.Build(e, 1280, 720, p => new Vector2(640, 360 - p.Z), Vector3.Zero);
        Assert.Equal(new[] { "Near Label", "Far Label" }, layout.Items.Select(i => i.Object.Name));
        // Without a UiRect the label has a point and no size: 360 - 3 = 357, with width and height
        // 0.
        Assert.Equal(new ScreenRect(640, 357, 0, 0), layout.Items[0].Rect);
        Assert.True(layout.Items[0].TextScale > layout.Items[1].TextScale);
        layout.Build(e, 1280, 720);  // no camera: nothing stands in a level
        Assert.Empty(layout.Items);
    }

    [Fact]
    public void A_label_behind_a_wall_is_not_drawn_and_one_beside_it_is()
    {
        var e = new Engine();
        var wall = e.CreateObject("Wall");
        wall.Layer = Kelmora.Desktop.GameView.GameNames.LevelLayer;
        wall.LocalPosition = new Vector3(0, 0, 6);
        // The wall spans x from -2 to 2 at z = 6. The line from the eye to Behind crosses it at x
        // = 0, while the line to Beside passes at x = 3, clear of its edge.
        wall.Add(new BoxCollider { Size = new Vector3(4, 4, 0.3f) });
        foreach (var (name, x) in new[] { ("Behind", 0f), ("Beside", 5f) })
        {
            var label = e.CreateObject(name);
            label.LocalPosition = new Vector3(x, 0, 10);
            label.Add(new TextLabel { text = name });
        }
        // Something else in the way (a pickup's own box, say) hides nothing: only the level's solids do.
        var crate = e.CreateObject("Pickup Box");
        crate.Layer = Kelmora.Desktop.GameView.GameNames.PickupLayer;
        crate.LocalPosition = new Vector3(5, 0, 8);
        crate.Add(new BoxCollider { Size = new Vector3(1, 1, 1) });
        e.Step(1f / 60);
        var layout = new UiLayout();
        layout.Build(e, 1280, 720, p => new Vector2(640 + p.X, 360 - p.Z), Vector3.Zero);
        Assert.Equal(new[] { "Beside" }, layout.Items.Select(i => i.Object.Name));
    }

    /// <summary>
    /// First throws when no item has the name, so an element missing from the layout fails the test
    /// here, before any rectangle is compared.
    /// </summary>
    private static ScreenRect Rect(UiLayout l, string name) => l.Items.First(i => i.Object.Name == name).Rect;
}
