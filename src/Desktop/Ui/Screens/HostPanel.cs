using System.Numerics;
using Kelmora.Desktop.Devices;

namespace Kelmora.Desktop.Ui.Screens;

/// <summary>A line of a host screen: a caption, maybe a value changed with left/right, and what Enter does.</summary>
public sealed class PanelRow
{
    public string Caption = "";
    public Func<string>? Value;
    /// <summary>Enter, A or a click on the caption.</summary>
    public Action? Activate;
    /// <summary>Left (-1) or right (+1), or a click on the value's left or right half.</summary>
    public Action<int>? Step;
    /// <summary>Shown in warning colour (a key bound twice).</summary>
    public Func<bool>? Warn;
    /// <summary>A gap above the row, in reference pixels.</summary>
    public float GapAbove;
    /// <summary>0 for the left column, 1 for the right one.</summary>
    public int Column;
}

/// <summary>
/// The window's own screens (pause, settings): a title, rows in a column, one row focused by keys or pad and one
/// hovered by the pointer, a line of message at the foot. Layout in reference pixels scaled like the game's UI.
/// Knows nothing of drawing, so it is driven in tests as it is in the window.
/// </summary>
public sealed class HostPanel
{
    public const float RowHeight = 40f, RowGap = 6f, ColumnWidth = 560f, ColumnGap = 30f, TitleHeight = 80f, Foot = 60f;

    public string Title = "";
    /// <summary>A line under the title (the question a confirm asks), or null.</summary>
    public string? Subtitle;
    public const float SubtitleHeight = 44f;
    /// <summary>The pointer moving over a row moves the focus there (one highlight for both); off in the pause menu, where the pointer lands wherever it was freed.</summary>
    public bool FocusFollowsPointer = true;
    public readonly List<PanelRow> Rows = new();
    public int Focus;
    public int Hover = -1;
    /// <summary>A one-line note (why a key was refused, what is waiting for a key).</summary>
    public string? Message;
    /// <summary>Escape, B.</summary>
    public Action? Back;
    /// <summary>Set while a row waits for a key; the next key goes to it instead of moving the focus (Escape to <see cref="CaptureCancelled"/>).</summary>
    public Action<Kelmora.Platform.Key>? Capture;
    /// <summary>Escape while a row waits for a key.</summary>
    public Action? CaptureCancelled;

    private float Top => TitleHeight + (Subtitle != null ? SubtitleHeight : 0f);

    public PanelRow Add(string caption, Action? activate = null, Func<string>? value = null, Action<int>? step = null)
    {
        var row = new PanelRow { Caption = caption, Activate = activate, Value = value, Step = step };
        Rows.Add(row);
        return row;
    }

    /// <summary>The panel's box and each row's rectangle for a window of this size.</summary>
    public ScreenRect Box(int width, int height)
    {
        float w = Columns * ColumnWidth + (Columns - 1) * ColumnGap + 40f;
        float h = Top + MathF.Max(ContentHeight(0), ContentHeight(1)) + Foot;
        float scale = MathF.Min(UiLayout.ScaleFor(width, height), MathF.Min(height * 0.96f / h, width * 0.96f / w));
        return new ScreenRect((width - w * scale) / 2f, (height - h * scale) / 2f, w * scale, h * scale);
    }

    private int Columns
    {
        get
        {
            for (int i = 0; i < Rows.Count; i++) if (Rows[i].Column > 0) return 2;
            return 1;
        }
    }

    public float ScaleIn(int width, int height) => Box(width, height).W / (Columns * ColumnWidth + (Columns - 1) * ColumnGap + 40f);

    private float ContentHeight(int column)
    {
        float y = 0;
        for (int i = 0; i < Rows.Count; i++) if (Rows[i].Column == column) y += Rows[i].GapAbove + RowHeight + RowGap;
        return y;
    }

    public ScreenRect RowRect(int index, int width, int height)
    {
        var box = Box(width, height);
        float s = ScaleIn(width, height);
        int col = Rows[index].Column;
        float y = box.Y + Top * s;
        for (int i = 0; i < index; i++) if (Rows[i].Column == col) y += (Rows[i].GapAbove + RowHeight + RowGap) * s;
        y += Rows[index].GapAbove * s;
        return new ScreenRect(box.X + (20 + col * (ColumnWidth + ColumnGap)) * s, y, ColumnWidth * s, RowHeight * s);
    }

    /// <summary>The row of the other column nearest in height to <paramref name="from"/>, or <paramref name="from"/>.</summary>
    private int Across(int from, int width, int height)
    {
        int best = from;
        float y = RowRect(from, width, height).Y, bestD = float.MaxValue;
        for (int i = 0; i < Rows.Count; i++)
        {
            if (Rows[i].Column == Rows[from].Column) continue;
            float d = MathF.Abs(RowRect(i, width, height).Y - y);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Where a row's value sits (its right part); a click on its left half steps down, right half up.</summary>
    public static ScreenRect ValueRect(ScreenRect row) => new(row.X + row.W * 0.55f, row.Y, row.W * 0.45f, row.H);

    public int RowAt(Vector2 p, int width, int height)
    {
        for (int i = 0; i < Rows.Count; i++) if (RowRect(i, width, height).Contains(p)) return i;
        return -1;
    }

    /// <summary>One frame of input. Keys and pad move the focus; the pointer hovers, and a click acts where it lands.</summary>
    public void Update(in MenuInput m, int width, int height)
    {
        if (Rows.Count == 0) return;
        Focus = Math.Clamp(Focus, 0, Rows.Count - 1);
        if (Capture != null)
        {
            if (m.FirstKey != Kelmora.Platform.Key.None)
            {
                var c = Capture;
                Capture = null;
                if (m.FirstKey == Kelmora.Platform.Key.Escape) CaptureCancelled?.Invoke();
                else c(m.FirstKey);
            }
            return;
        }
        int at = RowAt(m.Pointer, width, height);
        Hover = at;
        if (FocusFollowsPointer && m.PointerMoved && at >= 0) Focus = at;
        if (m.Up) Focus = (Focus + Rows.Count - 1) % Rows.Count;
        if (m.Down) Focus = (Focus + 1) % Rows.Count;
        var row = Rows[Focus];
        if ((m.Left || m.Right) && row.Step == null) Focus = Across(Focus, width, height);
        else if (m.Left) row.Step?.Invoke(-1);
        else if (m.Right) row.Step?.Invoke(+1);
        if (m.Accept) Act(row, +1);
        if (m.Click && at >= 0)
        {
            Focus = at;
            var r = Rows[at];
            var rect = ValueRect(RowRect(at, width, height));
            if (r.Step != null && rect.Contains(m.Pointer)) r.Step(m.Pointer.X < rect.Centre.X ? -1 : +1);
            else Act(r, +1);
        }
        if (m.Back && Capture == null) Back?.Invoke();
    }

    private static void Act(PanelRow r, int dir)
    {
        if (r.Activate != null) r.Activate();
        else r.Step?.Invoke(dir);
    }
}
