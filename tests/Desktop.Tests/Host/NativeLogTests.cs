/*
 * Feeds library log messages to NativeLog.Seen and collects what it passes to the Refuse hook.
 * Start-up failures count only while NativeLog.Opening is running its action, and ordinary
 * warnings do not count even then.
 */
using Kelmora.Desktop.Host;

namespace Kelmora.Desktop.Tests.Host;

/// <summary>The graphics library failing to start its window is caught before it goes on into GL calls and crashes.</summary>
public sealed class NativeLogTests
{
    [Fact]
    public void The_library_failing_to_start_its_window_ends_the_run_in_one_line_before_it_crashes()
    {
        var refused = new List<string>();
        var was = NativeLog.Refuse;
        var output = Console.Out;
        // Refuse and the console output are shared by the whole process, so both are replaced here
        // and put back in the finally block even when an assertion fails.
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
            // Two failure messages in one opening give a single refusal, and it carries the
            // description from the first. The three openings below add one each, which makes four.
            Assert.Contains("X11: Failed to open display :99", Assert.Single(refused));
            foreach (var f in new[] { "GLFW: Failed to initialize Window", "PLATFORM: Failed to initialize graphics device", "GLAD: Cannot load OpenGL extensions" })
                NativeLog.Opening(() => NativeLog.Seen(warning, f, f));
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
