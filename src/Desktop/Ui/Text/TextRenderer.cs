using System.Numerics;
using System.Text;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Ui.Text;

/// <summary>
/// Draws labels with a TrueType font that has "₽". Each label's text is encoded and measured once per change,
/// so unchanged labels cost no allocation. Without a font file the library's own font is used and the ruble sign
/// is drawn as lines.
/// </summary>
/// <remarks>
/// The font is rasterised at a few sizes and each label drawn from the smallest that is not smaller than it: a glyph
/// enlarged from a small atlas goes soft, and one shrunk more than twofold skips texels under bilinear filtering.
/// The top size holds the menu title at 1920×1080; the two larger atlases add some 30 ms to start-up.
/// </remarks>
public sealed unsafe class TextRenderer : IDisposable
{
    public static readonly int[] AtlasSizes = { 48, 96, 144 };
    /// <summary>The size the built-in font is measured at.</summary>
    public const int AtlasSize = 48;
    private const float SpacingRatio = 0.02f;

    private sealed class Encoded
    {
        public string? Source;
        public byte[] Utf8 = new byte[64];
        public int Length;
        /// <summary>Size at each atlas's own size; scales linearly.</summary>
        public Vector2[] Sizes = new Vector2[AtlasSizes.Length];
        public bool HasRuble;
    }

    private readonly Dictionary<TextLabel, Encoded> _labels = new();
    private readonly List<TextLabel> _gone = new();
    private readonly Encoded _scratch = new();
    private readonly byte[] _segment = new byte[512];
    private readonly Font[] _fonts = new Font[AtlasSizes.Length];
    private readonly int[] _sizes = { AtlasSize };
    private readonly bool _ownFont;
    // The larger atlases go to the graphics library when first drawn with: the first frame at 720p needs only the smallest.
    private readonly FontFaces? _faces;
    private readonly bool[] _uploaded = new bool[AtlasSizes.Length], _ready = new bool[AtlasSizes.Length];

    public string? FontPath { get; }
    public bool HasRubleGlyph => _ownFont;

    /// <param name="prepared">The glyphs made beforehand (on a worker, see <see cref="FontFaces"/>); made here when not given.</param>
    public TextRenderer(FontFaces? prepared = null)
    {
        var faces = prepared ?? FontFaces.Prepare(AtlasSizes);
        FontPath = faces.Path;
        if (FontPath != null)
        {
            var loaded = new List<int>();
            foreach (var (size, f) in faces.Take())
            {
                _fonts[loaded.Count] = f;
                loaded.Add(size);
            }
            _faces = faces;
            // The smallest atlas now: it is what a size without its own atlas falls back on.
            _ownFont = loaded.Count > 0 && Upload(0);
            if (_ownFont)
            {
                _sizes = loaded.ToArray();
                // The library measures nothing with a font that has no texture: until its own atlas is uploaded, a
                // font measures with the library's one-texel texture (it is never drawn with; see Drawing).
                var stand = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                for (int i = 1; i < _sizes.Length; i++) _fonts[i].Texture = stand;
            }
            else for (int i = 0; i < loaded.Count; i++) Raylib.UnloadFont(_fonts[i]);
            if (!_ownFont) Console.Error.WriteLine($"kelmora: font {FontPath} could not be loaded{(faces.Problem != null ? $" ({faces.Problem})" : "")}; using the built-in font");
            else if (loaded.Count < AtlasSizes.Length) Console.Error.WriteLine($"kelmora: font {FontPath} loaded only at {string.Join(", ", loaded)} px; large text may be soft");
        }
        else Console.Error.WriteLine("kelmora: no TrueType font with the ruble sign found; using the built-in font");
        if (!_ownFont)
        {
            faces.Dispose();
            _faces = null;
            _fonts[0] = Raylib.GetFontDefault();
        }
    }

    private bool Upload(int atlas)
    {
        _uploaded[atlas] = true;
        var texture = _faces!.Upload(atlas);
        if (texture.Id == 0) return false;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _fonts[atlas].Texture = texture;
        _ready[atlas] = true;
        return true;
    }

    // The font to draw atlas i with: its own once uploaded, else (it would not go) the smallest.
    private Font Drawing(int atlas)
    {
        if (!_ownFont) return _fonts[0];
        if (!_uploaded[atlas] && !Upload(atlas) && atlas > 0)
            Console.Error.WriteLine($"kelmora: font {FontPath} could not be loaded at {_sizes[atlas]} px; large text may be soft");
        return _ready[atlas] ? _fonts[atlas] : _fonts[0];
    }

    /// <summary>Which of the atlas sizes (ascending) text drawn at <paramref name="size"/> pixels is taken from.</summary>
    public static int AtlasFor(float size, IReadOnlyList<int> sizes)
    {
        for (int i = 0; i < sizes.Count; i++)
            if (sizes[i] >= size) return i;
        return sizes.Count - 1;
    }

    public void Draw(TextLabel label, ScreenRect rect, float scale, float alpha)
    {
        if (!_labels.TryGetValue(label, out var enc)) _labels[label] = enc = new Encoded();
        Refresh(enc, label.text);
        if (enc.Length == 0) return;
        float size = MathF.Max(1f, label.FontSize * scale);
        int atlas = AtlasFor(size, _sizes);
        Vector2 measured = enc.Sizes[atlas] * (size / _sizes[atlas]);
        float x = label.Align switch
        {
            TextAlign.Centre => rect.X + (rect.W - measured.X) / 2f,
            TextAlign.Right => rect.X + rect.W - measured.X,
            _ => rect.X,
        };
        float y = rect.Y + (rect.H - measured.Y) / 2f;
        var colour = UiRenderer.ToColor(label.colour, alpha);
        DrawEncoded(enc, Drawing(atlas), new Vector2(MathF.Round(x), MathF.Round(y)), size, colour);
    }

    /// <summary>A line of ASCII the host builds itself (the overlay), from a null-terminated buffer.</summary>
    public void DrawAscii(byte[] nullTerminated, Vector2 at, float size, Color colour)
    {
        fixed (byte* p = nullTerminated)
            Raylib.DrawTextEx(Drawing(AtlasFor(size, _sizes)), (sbyte*)p, at, size, size * SpacingRatio, colour);
    }

    private void DrawEncoded(Encoded enc, Font font, Vector2 at, float size, Color colour)
    {
        if (_ownFont || !enc.HasRuble)
        {
            fixed (byte* p = enc.Utf8) Raylib.DrawTextEx(font, (sbyte*)p, at, size, size * SpacingRatio, colour);
            return;
        }
        // Built-in font: draw the text between ruble signs, and each sign by hand.
        int start = 0;
        float x = at.X;
        for (int i = 0; i <= enc.Length; i++)
        {
            bool sign = i < enc.Length && IsRuble(enc.Utf8, i, enc.Length);
            if (!sign && i < enc.Length) continue;
            int n = Math.Min(i - start, _segment.Length - 1);
            if (n > 0)
            {
                Buffer.BlockCopy(enc.Utf8, start, _segment, 0, n);
                _segment[n] = 0;
                fixed (byte* p = _segment)
                {
                    Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x, at.Y), size, size * SpacingRatio, colour);
                    x += Raylib.MeasureTextEx(font, (sbyte*)p, size, size * SpacingRatio).X + size * SpacingRatio;
                }
            }
            if (sign)
            {
                x += DrawRuble(new Vector2(x, at.Y), size, colour);
                i += 2;
                start = i + 1;
            }
        }
    }

    /// <summary>The ruble sign from lines: a P with a bar across its stem. Returns its advance.</summary>
    public static float DrawRuble(Vector2 at, float size, Color colour)
    {
        float h = size * 0.7f, w = size * 0.45f, t = MathF.Max(1f, size * 0.09f);
        float top = at.Y + size * 0.15f, stem = at.X + size * 0.12f;
        Raylib.DrawLineEx(new Vector2(stem, top), new Vector2(stem, top + h), t, colour);
        Raylib.DrawLineEx(new Vector2(stem, top), new Vector2(stem + w * 0.6f, top), t, colour);
        Raylib.DrawLineEx(new Vector2(stem, top + h * 0.5f), new Vector2(stem + w * 0.6f, top + h * 0.5f), t, colour);
        Raylib.DrawRing(new Vector2(stem + w * 0.6f, top + h * 0.25f), h * 0.25f - t / 2, h * 0.25f + t / 2, -90, 90, 12, colour);
        Raylib.DrawLineEx(new Vector2(stem - size * 0.1f, top + h * 0.72f), new Vector2(stem + w * 0.55f, top + h * 0.72f), t, colour);
        return w + size * 0.2f;
    }

    private static bool IsRuble(byte[] b, int i, int length) => i + 2 < length && b[i] == 0xE2 && b[i + 1] == 0x82 && b[i + 2] == 0xBD;

    /// <summary>Size of a label's text at <paramref name="size"/> pixels (for tests of the layout by eye and the overlay).</summary>
    public Vector2 Measure(string text, float size)
    {
        Refresh(_scratch, text);
        int atlas = AtlasFor(size, _sizes);
        return _scratch.Sizes[atlas] * (size / _sizes[atlas]);
    }

    private void Refresh(Encoded enc, string? text)
    {
        text ??= "";
        if (ReferenceEquals(enc.Source, text) || string.Equals(enc.Source, text, StringComparison.Ordinal))
        {
            enc.Source = text;
            return;
        }
        enc.Source = text;
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (enc.Utf8.Length < need) enc.Utf8 = new byte[Math.Max(need, enc.Utf8.Length * 2)];
        enc.Length = Encoding.UTF8.GetBytes(text, 0, text.Length, enc.Utf8, 0);
        enc.Utf8[enc.Length] = 0;
        enc.HasRuble = false;
        for (int i = 0; i + 2 < enc.Length; i++)
            if (IsRuble(enc.Utf8, i, enc.Length)) { enc.HasRuble = true; break; }
        if (enc.Length == 0) { Array.Clear(enc.Sizes); return; }
        // The built-in font measures each drawn-by-hand sign as its unknown-glyph box: close enough to centre by.
        fixed (byte* p = enc.Utf8)
            for (int i = 0; i < _sizes.Length; i++)
                enc.Sizes[i] = Raylib.MeasureTextEx(_fonts[i], (sbyte*)p, _sizes[i], _sizes[i] * SpacingRatio);
    }

    /// <summary>Forgets labels that no longer exist (after a scene change).</summary>
    public void Prune()
    {
        foreach (var l in _labels.Keys)
            if (l.Object == null || l.Object.IsDestroyed) _gone.Add(l);
        foreach (var l in _gone) _labels.Remove(l);
        _gone.Clear();
    }

    public void Dispose()
    {
        _faces?.Dispose();
        if (!_ownFont) return;
        for (int i = 0; i < _sizes.Length; i++)
        {
            // The stand-in texture is the library's own: not ours to unload.
            if (!_ready[i]) _fonts[i].Texture = default;
            Raylib.UnloadFont(_fonts[i]);
        }
    }
}
