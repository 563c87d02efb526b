/*
 * Checks the font validator on a real font and on damaged input, and the handling of native log
 * messages while a window opens. FontCheck.Problem returns null for a sound font and otherwise a
 * text that must contain the expected reason. The font comes from the machine, and where none is
 * found the font tests return early and pass. The log test replaces the static NativeLog.Refuse
 * and the console's output, so it puts both back in a finally block.
 */
using Kelmora.Desktop.Window;

namespace Kelmora.Desktop.Tests;

/// <summary>
/// A font file is looked over before the graphics library's reader sees it (a damaged one took the process down
/// there); and the library's failure to open a window is caught before it goes on to crash.
/// </summary>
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

    /// <summary>
    /// Pairs a kind of damage with a piece of the message it must cause. The name picks an arm of
    /// the switch in the test below, as the bytes depend on the font found at run time.
    /// </summary>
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
        // Returns where the table's directory record starts, not the table itself. Records follow
        // the 12-byte header, 16 bytes each, with the tag first and the table's file offset at +8;
        // the third record is at 12 + 32 = 44.
        int Table(string tag)
        {
            for (int i = 0; i < (font[4] << 8 | font[5]); i++)
                if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
            throw new InvalidOperationException(tag);
        }
        // The glyph case reads the table's offset from its record and goes 100 bytes in, which
        // leaves the directory intact so that the checksum has to catch it. The cmap case points
        // the table two bytes before the end, so its length runs over.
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
    /// Works on a clone, so the sound font stays whole. XOR with a nonzero value is sure to change
    /// the byte.
    /// </summary>
    private static byte[] Flip(byte[] f, int at) { var c = (byte[])f.Clone(); c[at] ^= 0x5A; return c; }
    /// <summary>
    /// Writes two bytes because the table count at offset 4 is a 16-bit number.
    /// </summary>
    private static byte[] Set(byte[] f, int at, byte v) { var c = (byte[])f.Clone(); c[at] = v; c[at + 1] = v; return c; }
    private static byte[] SetInt(byte[] f, int at, int v) { var c = (byte[])f.Clone(); System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(c.AsSpan(at), v); return c; }

    [Fact]
    public void The_library_failing_to_start_its_window_ends_the_run_in_one_line_before_it_crashes()
    {
        var refused = new List<string>();
        var was = NativeLog.Refuse;
        var output = Console.Out;
        NativeLog.Refuse = refused.Add;
        Console.SetOut(TextWriter.Null);
        try
        {
            const int warning = 4;
            // Outside the window's opening nothing is refused, even the same message.
            NativeLog.Seen(warning, "GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW");
            Assert.Empty(refused);
            NativeLog.Opening(() =>
            {
                NativeLog.Seen(warning, "GLFW: Error: %i Description: %s", "GLFW: Error: 65550 Description: X11: Failed to open display :99");
                NativeLog.Seen(warning, "GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW");
            });
            // Two messages came in but one refusal went out, and it carries the cause named by the
            // first.
            Assert.Contains("X11: Failed to open display :99", Assert.Single(refused));
            foreach (var f in new[] { "GLFW: Failed to initialize Window", "PLATFORM: Failed to initialize graphics device", "GLAD: Cannot load OpenGL extensions" })
                NativeLog.Opening(() => NativeLog.Seen(warning, f, f));
            // Each message has an opening of its own and adds one refusal: 1 + 3 = 4. The ordinary
            // texture warning after it leaves the count there.
            Assert.Equal(4, refused.Count);
            NativeLog.Opening(() => NativeLog.Seen(warning, "TEXTURE: [ID %i] Unloaded texture data from VRAM (GPU)", "TEXTURE: [ID 3] Unloaded"));
            Assert.Equal(4, refused.Count);
        }
        finally
        {
            NativeLog.Refuse = was;
            Console.SetOut(output);
        }
    }
}
