using System.Numerics;
using Kelmora.Desktop.GameView;
using Kelmora.Platform;

namespace Kelmora.Desktop.Ui;

/// <summary>A rectangle on screen in window pixels, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + W && p.Y < Y + H;
    public Vector2 Centre => new(X + W / 2f, Y + H / 2f);
}

/// <summary>One laid-out UI element, in draw order.</summary>
public struct UiItem
{
    public SceneObject Object;
    public ScreenRect Rect;
    public FillImage? Image;
    public TextLabel? Text;
    public UiButton? Button;
    public Joystick? Stick;
    /// <summary>Hangs below a 3D object (a health bar over a soldier) rather than on the screen.</summary>
    public bool InWorld;
    /// <summary>Text size factor: 1 on screen, smaller with distance for labels standing in the level.</summary>
    public float TextScale;
}

/// <summary>
/// Lays the scene's UI out for a window: reference pixels (1280×720) scaled uniformly by min(w/1280, h/720),
/// anchors and pivots inside the parent's rectangle, stretched elements filling the parent less their insets.
/// Draw order is hierarchy order, siblings by <see cref="UiRect.Order"/> then creation. Reused every frame without allocating.
/// </summary>
public sealed class UiLayout
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    private readonly List<UiItem> _items = new(256);
    private readonly List<List<SceneObject>> _siblings = new();
    private float _scale;
    private Func<Vector3, Vector2?>? _project;
    private Vector3 _eye;
    private Engine? _engine;
    private static readonly LayerMask LevelSolids = LayerMask.Of(GameNames.LevelLayer);

    /// <summary>Labels in the level further than this from the camera are not drawn.</summary>
    public const float WorldLabelRange = 30f;

    public IReadOnlyList<UiItem> Items => _items;

    /// <summary>
    /// The touch screen's sticks and fire, reload and jump buttons are laid out (drawn, clickable) only when
    /// this is on; they stay in the scene either way.
    /// </summary>
    public bool ShowTouchControls { get; set; }
    public float Scale => _scale;
    public int Width { get; private set; }
    public int Height { get; private set; }

    public static float ScaleFor(int width, int height) => MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>Where an element goes inside its parent's rectangle.</summary>
    public static ScreenRect Place(UiRect r, ScreenRect parent, float scale)
    {
        if (r.Stretch)
        {
            var i = r.Insets * scale;
            return new ScreenRect(parent.X + i.X, parent.Y + i.Y, MathF.Max(0, parent.W - i.X - i.Z), MathF.Max(0, parent.H - i.Y - i.W));
        }
        float w = r.Size.X * scale, h = r.Size.Y * scale;
        float ax = parent.X + r.Anchor.X * parent.W, ay = parent.Y + r.Anchor.Y * parent.H;
        return new ScreenRect(ax + r.Offset.X * scale - r.Pivot.X * w, ay + r.Offset.Y * scale - r.Pivot.Y * h, w, h);
    }

    /// <param name="project">World point to window pixels (null when behind the camera), for UI hung below 3D objects; null to skip those.</param>
    /// <param name="eye">The camera's position, for the size of labels standing in the level.</param>
    public void Build(Engine engine, int width, int height, Func<Vector3, Vector2?>? project = null, Vector3 eye = default)
    {
        _eye = eye;
        _engine = engine;
        _items.Clear();
        Width = width;
        Height = height;
        _scale = ScaleFor(width, height);
        _project = project;
        var screen = new ScreenRect(0, 0, width, height);
        var roots = Siblings(0);
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Parent == null && !o.IsDestroyed) roots.Add(o);
        }
        SortByOrder(roots);
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], screen, false, false, 1);
        roots.Clear();
    }

    private void Visit(SceneObject o, ScreenRect parentRect, bool parentIsUi, bool inWorld, int depth)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (!ShowTouchControls && parentIsUi && GameNames.IsTouchControl(o.Name)) return;
        var rect = parentRect;
        var ui = o.Get<UiRect>();
        bool isUi = ui != null;
        if (!isUi && !parentIsUi) WorldLabel(o);
        if (isUi && !parentIsUi && o.Parent != null)
        {
            // UI below a 3D object sits around that object's point on screen.
            if (_project?.Invoke(o.Parent.Position) is not { } at) return;
            parentRect = new ScreenRect(at.X, at.Y, 0, 0);
            inWorld = true;
        }
        if (isUi)
        {
            rect = Place(ui!, parentRect, _scale);
            var item = new UiItem { Object = o, Rect = rect, InWorld = inWorld, TextScale = 1f };
            var components = o.Components;
            for (int c = 0; c < components.Count; c++)
            {
                var comp = components[c];
                if (!comp.Enabled) continue;
                switch (comp)
                {
                    case FillImage img: item.Image ??= img; break;
                    case TextLabel t: item.Text ??= t; break;
                    case UiButton b: item.Button ??= b; break;
                    case Joystick j: item.Stick ??= j; break;
                }
            }
            if (item.Image != null || item.Text != null || item.Button != null || item.Stick != null) _items.Add(item);
        }
        var children = o.Children;
        if (children.Count == 0) return;
        var list = Siblings(depth);
        for (int i = 0; i < children.Count; i++) list.Add(children[i]);
        SortByOrder(list);
        for (int i = 0; i < list.Count; i++) Visit(list[i], rect, isUi, inWorld, depth + 1);
        list.Clear();
    }

    // A label on a 3D object (a weapon's name over it) is drawn at the object's point, smaller further away.
    private void WorldLabel(SceneObject o)
    {
        if (_project == null) return;
        var label = o.Get<TextLabel>();
        if (label == null || !label.Enabled) return;
        float distance = Vector3.Distance(o.Position, _eye);
        if (distance > WorldLabelRange || _project(o.Position) is not { } at) return;
        // A label behind a wall is not seen: a ray to it through the level's solids only.
        if (distance > 0.5f && _engine != null && _engine.Physics.Raycast(_eye, (o.Position - _eye) / distance, distance - 0.3f, out _, LevelSolids)) return;
        _items.Add(new UiItem
        {
            Object = o,
            Rect = new ScreenRect(at.X, at.Y, 0, 0),
            Text = label,
            InWorld = true,
            TextScale = Math.Clamp(6f / MathF.Max(distance, 0.1f), 0.35f, 1.5f),
        });
    }

    private List<SceneObject> Siblings(int depth)
    {
        while (_siblings.Count <= depth) _siblings.Add(new List<SceneObject>(16));
        return _siblings[depth];
    }

    // Stable insertion sort: siblings are few and mostly in order already.
    private static void SortByOrder(List<SceneObject> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int key = OrderOf(x);
            int j = i - 1;
            while (j >= 0 && OrderOf(list[j]) > key) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private static int OrderOf(SceneObject o) => o.Get<UiRect>()?.Order ?? 0;

    /// <summary>The topmost live control (button or joystick) under <paramref name="p"/>, or -1.</summary>
    public int ControlAt(Vector2 p)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.Rect.Contains(p)) continue;
            if (it.Button is { } b && b.IsLive && b.Interactable) return i;
            if (it.Stick is { } s && s.IsLive) return i;
        }
        return -1;
    }

    /// <summary>
    /// True when <paramref name="p"/> is over a UI element: a control or a visible image. Images covering the whole
    /// window (the damage flash, a backdrop) do not count, so the 3D view stays clickable under them.
    /// </summary>
    public bool IsOverUi(Vector2 p)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.Rect.Contains(p)) continue;
            if (it.Button != null || it.Stick != null) return true;
            if (it.Image is { } img && img.ShownAlpha > 0.02f && !CoversWindow(it.Rect)) return true;
        }
        return false;
    }

    /// <summary>True when <paramref name="p"/> lies under a mostly opaque panel of the screen's own UI (not one covering the whole window).</summary>
    public bool IsUnderPanel(Vector2 p)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.InWorld || it.Image is not { } img || img.ShownAlpha < 0.5f || !it.Rect.Contains(p) || CoversWindow(it.Rect)) continue;
            return true;
        }
        return false;
    }

    private bool CoversWindow(ScreenRect r) => r.X <= 0.5f && r.Y <= 0.5f && r.X + r.W >= Width - 0.5f && r.Y + r.H >= Height - 0.5f;
}
