using System.Diagnostics;
using Kelmora.Desktop.Render;
using Kelmora.Desktop.Render.Gpu;
using Kelmora.Desktop.Sound;
using Kelmora.Desktop.Ui.Text;

namespace Kelmora.Desktop.Host;

/// <summary>
/// What the window needs that no graphics library makes, started on workers as early as possible so that it is
/// ready when the window is: the materials' pictures (read from the cache or made) and the fonts' glyphs. The sounds
/// start only once the first frame is on the screen (<see cref="StartSounds"/>): made afresh they fill every core for
/// a while, and the first frame needs none of them.
/// </summary>
public sealed class HostPreload : IDisposable
{
    /// <summary>The pictures at <see cref="TextureSize"/>, and how long reading or making them took.</summary>
    public Task<(byte[]?[] Pictures, double Ms)> Pictures { get; }
    public Task<FontFaces> Fonts { get; }
    /// <summary>The normal maps of the materials with relief, when the quality asks for them (else null).</summary>
    public Task<byte[]?[]>? Reliefs { get; }
    /// <summary>The sounds, once <see cref="StartSounds"/> has started them.</summary>
    public Task<SoundBank> Sounds => _sounds.Task;
    private readonly TaskCompletionSource<SoundBank> _sounds = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _soundsStarted;
    public int TextureSize { get; }
    public string? CacheDir { get; }
    private SceneRenderer? _scene;
    private TextRenderer? _text;
    private bool _fontsTaken;

    private HostPreload(int textureSize, bool relief, string? cacheDir, Action<string>? report)
    {
        TextureSize = textureSize;
        CacheDir = cacheDir;
        Pictures = Task.Run(() =>
        {
            long t0 = Stopwatch.GetTimestamp();
            var pictures = MaterialTextures.All(textureSize, cacheDir, report);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            StartupTimeline.Note(StartupStep.PicturesReady);
            return (pictures, ms);
        });
        if (relief) Reliefs = Task.Run(() => MaterialTextures.Reliefs(textureSize, cacheDir, report));
        Fonts = Task.Run(() =>
        {
            var faces = FontFaces.Prepare(TextRenderer.AtlasSizes);
            StartupTimeline.Note(StartupStep.GlyphsReady);
            return faces;
        });
    }

    /// <summary>Starts reading or making the sounds on workers (once; later calls do nothing).</summary>
    public void StartSounds()
    {
        if (Interlocked.Exchange(ref _soundsStarted, 1) != 0) return;
        Task.Run(() =>
        {
            try
            {
                var bank = SoundBank.Build(CacheDir);
                StartupTimeline.Note(StartupStep.SoundsReady, bank.FromCache ? " (read from the cache)" : " (made)");
                _sounds.SetResult(bank);
            }
            catch (Exception ex) { _sounds.SetException(ex); }
        });
    }

    /// <summary>Starts the work for a renderer of <paramref name="quality"/> keeping its files in <paramref name="cacheDir"/> (none: made every time).</summary>
    public static HostPreload Begin(RenderQuality quality, string? cacheDir, Action<string>? report = null) =>
        new(quality.TextureSize, quality.Relief, cacheDir, report);

    /// <summary>
    /// Once the window is open (on its thread): the renderers, with their shaders compiled and the pictures and
    /// fonts handed to the graphics library, while the workers may still be building the level.
    /// </summary>
    public void OpenGraphics(RenderQuality quality, Action<string>? report = null)
    {
        _scene ??= new SceneRenderer(quality, CacheDir, report, this);
        if (_text != null) return;
        _fontsTaken = true;
        _text = new TextRenderer(Fonts.GetAwaiter().GetResult());
        StartupTimeline.Note(StartupStep.GraphicsReady);
    }

    /// <summary>The scene renderer made by <see cref="OpenGraphics"/> if it is of <paramref name="quality"/>; the caller owns it.</summary>
    internal SceneRenderer? TakeScene(RenderQuality quality)
    {
        var s = _scene;
        _scene = null;
        if (s != null && s.Quality != quality) { s.Dispose(); return null; }
        return s;
    }

    /// <summary>The text renderer made by <see cref="OpenGraphics"/>; the caller owns it.</summary>
    internal TextRenderer? TakeText()
    {
        var t = _text;
        _text = null;
        return t;
    }

    /// <summary>Frees what no window took: the renderers (before the window closes) and the glyphs no text renderer took.</summary>
    public void Dispose()
    {
        _scene?.Dispose();
        _text?.Dispose();
        _scene = null;
        _text = null;
        if (!_fontsTaken) Fonts.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
    }
}
