/*
 * Checks that key events sent between steps are gathered and shown as presses, releases, held keys
 * and axis values for the step that follows, and that key names parse.
 */
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Core;

public class InputTests
{
    [Fact]
    public void A_tap_between_two_frames_still_counts_as_one_press()
    {
        var (e, _) = EngineFixture.Create();
        e.Input.Press(Key.E);
        e.Input.Release(Key.E);
        // The step makes both events visible together, so the key counts as pressed and released
        // in this frame without being held. The next step clears the press.
        e.Step(0.1f);
        Assert.True(e.Input.GetKeyDown(Key.E));
        Assert.True(e.Input.GetKeyUp(Key.E));
        Assert.False(e.Input.GetKey(Key.E));
        e.Step(0.1f);
        Assert.False(e.Input.GetKeyDown(Key.E));
    }

    [Fact]
    public void Held_keys_go_down_once_and_drive_the_axes()
    {
        var (e, _) = EngineFixture.Create();
        e.Input.Press(Key.W);
        e.Input.Press(Key.A);
        e.Input.Press(Key.Left);
        e.Step(0.1f);
        Assert.True(e.Input.GetKeyDown(Key.W));
        Assert.Equal(1f, e.Input.GetAxis("Vertical"));
        // A and Left would add up to -2.
        Assert.Equal(-1f, e.Input.GetAxis("Horizontal")); // two keys one way still clamp to -1
        e.Step(0.1f);
        Assert.False(e.Input.GetKeyDown(Key.W));
        Assert.True(e.Input.GetKey(Key.W));
        // Space is bound to the button named "Jump".
        e.Input.Press(Key.Space);
        e.Step(0.1f);
        Assert.True(e.Input.GetButtonDown("Jump"));
    }

    [Theory]
    [InlineData("E", Key.E)]
    [InlineData("1", Key.Alpha1)]
    [InlineData("tab", Key.Tab)]
    [InlineData("Space", Key.Space)]
    [InlineData("up", Key.Up)]
    public void Key_names_parse(string text, Key key)
    {
        // Digits stand for the Alpha keys, so "1" gives Alpha1, and lower-case names such as "tab"
        // are accepted.
        Assert.True(Input.TryParseKey(text, out var k));
        Assert.Equal(key, k);
    }
}
