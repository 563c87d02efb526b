/*
 * Gives FontCheck.Problem a font found on this machine, first whole and then in damaged forms, and
 * expects null for the whole one and a reason for the others. The theory data pairs the name of a
 * damage with a fragment of the reason, and the second test builds the bad bytes from that name.
 * Where no font is found, both tests return before checking anything.
 */
using Kelmora.Desktop.Ui.Text;

namespace Kelmora.Desktop.Tests.Ui;

/// <summary>A font file is looked over before the graphics library's reader sees it: a damaged one took the process down there.</summary>
public sealed class FontCheckTests
{
    private static byte[]? RealFont() => FontLocator.Find() is { } path ? File.ReadAllBytes(path) : null;

    [Fact]
    public void A_sound_font_passes()
    {
        var font = RealFont();
        if (font == null) return; // no font on this machine: the built-in one is used anyway
        Assert.Null(FontCheck.Problem(font));
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "empty" },
        { "twelve bytes", "table" },
        { "cut at a fifth", "past the end" },
        { "cut one byte short", "past the end" },
        { "a byte flipped in the glyphs", "checksum" },
        { "not a font", "not a TrueType font" },
        { "table count zeroed", "table count" },
        { "table offset past the end", "past the end" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_named_and_turned_away(string damage, string reason)
    {
        var font = RealFont();
        if (font == null) return;
        // Returns where the tag's 16-byte directory record starts, not where the table itself
        // starts; the table's offset is the big-endian number 8 bytes into that record.
        int Table(string tag)
        {
            for (int i = 0; i < (font[4] << 8 | font[5]); i++)
                if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
            throw new InvalidOperationException(tag);
        }
        // The last two bytes of the file are still inside it, so an offset of Length - 2 is caught
        // only if the table's length is added to it.
        byte[] bad = damage switch
        {
            "empty" => [],
            "twelve bytes" => font[..12],
            "cut at a fifth" => font[..(font.Length / 5)],
            "cut one byte short" => font[..^1],
            "a byte flipped in the glyphs" => Flip(font, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(Table("glyf") + 8)) + 100),
            "not a font" => "just some text, long enough to look like a header"u8.ToArray(),
            "table count zeroed" => Set(font, 4, 0),
            "table offset past the end" => SetInt(font, Table("cmap") + 8, font.Length - 2),
            _ => throw new ArgumentException(damage),
        };
        var problem = FontCheck.Problem(bad);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// XOR with a nonzero value changes the byte whatever it held, so the copy surely differs from
    /// the font.
    /// </summary>
    private static byte[] Flip(byte[] f, int at) { var c = (byte[])f.Clone(); c[at] ^= 0x5A; return c; }
    private static byte[] Set(byte[] f, int at, byte v) { var c = (byte[])f.Clone(); c[at] = v; c[at + 1] = v; return c; }
    private static byte[] SetInt(byte[] f, int at, int v) { var c = (byte[])f.Clone(); System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(c.AsSpan(at), v); return c; }
}
