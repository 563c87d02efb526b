using System.Numerics;
using Kelmora.Desktop.Ui.Text;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Ui.Hud;

/// <summary>The F3 overlay: frame time, frames per second and object count, refreshed twice a second.</summary>
public sealed class Overlay
{
    private readonly TextRenderer _text;
    private readonly AsciiLine _line = new(128);
    private float _sum;
    private int _frames;
    private float _shownMs, _shownFps;

    public Overlay(TextRenderer text) { _text = text; }

    public bool Shown { get; set; }

    /// <param name="frameTime">The measured time of the last frame (not the one given to the engine, which may be fixed).</param>
    public void Draw(Engine engine, float frameTime, int drawn, int width)
    {
        _sum += frameTime;
        _frames++;
        if (_sum >= 0.5f)
        {
            _shownMs = _sum / _frames * 1000f;
            _shownFps = _frames / _sum;
            _sum = 0;
            _frames = 0;
        }
        if (!Shown) return;
        int objects = 0;
        var list = engine.Objects;
        for (int i = 0; i < list.Count; i++) if (!list[i].IsDestroyed) objects++;
        _line.Clear().Append("frame ").Append(_shownMs, 2).Append(" ms   ").Append(_shownFps, 0).Append(" fps   objects ")
            .Append(objects).Append("   drawn ").Append(drawn);
        // Top middle: the corners belong to the HUD.
        int x = Math.Max(0, (width - 480) / 2);
        Raylib.DrawRectangle(x, 6, 480, 30, new Color(0, 0, 0, 170));
        _text.DrawAscii(_line.Bytes, new Vector2(x + 8, 11), 20, new Color(240, 240, 240, 255));
    }
}

/// <summary>A reusable null-terminated ASCII line, so the overlay formats numbers without allocating.</summary>
public sealed class AsciiLine
{
    private readonly byte[] _b;
    private int _n;

    public AsciiLine(int capacity) { _b = new byte[capacity + 1]; }

    public byte[] Bytes => _b;
    public int Length => _n;

    public AsciiLine Clear() { _n = 0; _b[0] = 0; return this; }

    public AsciiLine Append(string s)
    {
        foreach (char c in s) Put(c < 128 ? (byte)c : (byte)'?');
        return this;
    }

    public AsciiLine Append(long v)
    {
        if (v < 0) { Put((byte)'-'); v = -v; }
        Span<byte> digits = stackalloc byte[20];
        int d = 0;
        do { digits[d++] = (byte)('0' + v % 10); v /= 10; } while (v > 0);
        while (d > 0) Put(digits[--d]);
        return this;
    }

    /// <summary>A number with <paramref name="decimals"/> places, rounded, with a point (never a comma).</summary>
    public AsciiLine Append(float v, int decimals)
    {
        if (float.IsNaN(v) || float.IsInfinity(v)) return Append("-");
        long scale = 1;
        for (int i = 0; i < decimals; i++) scale *= 10;
        long whole = (long)MathF.Round(MathF.Abs(v) * scale, MidpointRounding.AwayFromZero);
        if (v < 0 && whole > 0) Put((byte)'-');
        Append(whole / scale);
        if (decimals > 0)
        {
            Put((byte)'.');
            long frac = whole % scale;
            for (long s = scale / 10; s > 0; s /= 10) { Put((byte)('0' + frac / s)); frac %= s; }
        }
        return this;
    }

    public override string ToString() => System.Text.Encoding.ASCII.GetString(_b, 0, _n);

    private void Put(byte c)
    {
        if (_n >= _b.Length - 1) return;
        _b[_n++] = c;
        _b[_n] = 0;
    }
}
