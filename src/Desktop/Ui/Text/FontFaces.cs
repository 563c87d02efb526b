using Raylib_cs;

namespace Kelmora.Desktop.Ui.Text;

/// <summary>
/// The font's glyphs rasterised and packed at each atlas size: the part of loading a font that needs no graphics
/// library, so it can run on a worker while the window opens; the file is read once for all sizes. <see cref="Take"/>
/// hands over the fonts without their atlases, and <see cref="Upload"/> (on the window's thread) gives a font its
/// atlas when it is first drawn with.
/// </summary>
public sealed unsafe class FontFaces : IDisposable
{
    // The library's own padding round each glyph in an atlas.
    private const int Padding = 4;

    private readonly struct Face(int size, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public readonly int Size = size;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
    }

    private readonly List<Face> _faces = new();
    private readonly List<Image?> _atlases = new();
    private bool _taken;

    /// <summary>The font file, or null when none with the ruble sign was found.</summary>
    public string? Path { get; }
    /// <summary>Why the file could not be read, or null.</summary>
    public string? Problem { get; }

    private FontFaces(string? path, string? problem)
    {
        Path = path;
        Problem = problem;
    }

    /// <summary>Finds the font and rasterises it at <paramref name="sizes"/>; a size the library cannot make is left out.</summary>
    public static FontFaces Prepare(IReadOnlyList<int> sizes)
    {
        var path = FontLocator.Find();
        if (path == null) return new FontFaces(null, null);
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return new FontFaces(path, ex.Message); }
        // The library's reader trusts the file's offsets: a damaged font is turned away before it sees it.
        if (FontCheck.Problem(data) is { } damaged) return new FontFaces(path, damaged);
        var faces = new FontFaces(path, null);
        var cps = FontLocator.Codepoints();
        fixed (byte* file = data)
        fixed (int* codepoints = cps)
            foreach (int size in sizes)
            {
                var glyphs = Raylib.LoadFontData(file, data.Length, size, codepoints, cps.Length, FontType.Default);
                if (glyphs == null) continue;
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, Padding, 0);
                if (atlas.Data == null || recs == null)
                {
                    Raylib.UnloadFontData(glyphs, cps.Length);
                    if (recs != null) Raylib.MemFree(recs);
                    continue;
                }
                // As the library does: each glyph's own picture cut from the packed atlas.
                for (int i = 0; i < cps.Length; i++)
                {
                    Raylib.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
                }
                faces._faces.Add(new Face(size, glyphs, recs, atlas));
            }
        return faces;
    }

    /// <summary>
    /// The fonts, ascending by size, with no atlas yet (texture 0: they measure but do not draw until
    /// <see cref="Upload"/>). Their glyphs are the fonts' own afterwards (the library's UnloadFont frees them).
    /// </summary>
    public List<(int size, Font font)> Take()
    {
        if (_taken) throw new InvalidOperationException("the fonts were handed over already");
        _taken = true;
        int count = FontLocator.Codepoints().Length;
        var fonts = new List<(int, Font)>();
        foreach (var f in _faces)
        {
            fonts.Add((f.Size, new Font { BaseSize = f.Size, GlyphCount = count, GlyphPadding = Padding, Recs = f.Recs, Glyphs = f.Glyphs }));
            _atlases.Add(f.Atlas);
        }
        return fonts;
    }

    /// <summary>The atlas of the <paramref name="index"/>-th font taken, handed to the graphics library (needs the window); id 0 if it would not go.</summary>
    public Texture2D Upload(int index)
    {
        if (index >= _atlases.Count || _atlases[index] is not { } atlas) return default;
        _atlases[index] = null;
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return texture;
    }

    private int _disposed;

    /// <summary>Frees the atlases not uploaded, and the glyphs too if the fonts were never taken.</summary>
    public void Dispose()
    {
        // Once, whoever asks first: glyphs no window took are freed from a worker, and a preload may be disposed
        // twice (by hand before its window closes, then by its using).
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        int count = FontLocator.Codepoints().Length;
        if (!_taken)
            foreach (var f in _faces)
            {
                Raylib.UnloadImage(f.Atlas);
                Raylib.UnloadFontData(f.Glyphs, count);
                Raylib.MemFree(f.Recs);
            }
        else
            for (int i = 0; i < _atlases.Count; i++)
                if (_atlases[i] is { } atlas) { Raylib.UnloadImage(atlas); _atlases[i] = null; }
        _faces.Clear();
    }
}
