/*
 * Pins down how WindowKeys turns a key press into a window command and into the key name handed to
 * the engine. Both lookups are called directly with plain key values, so no window is needed.
 */
using Crumbtart.Desktop.Window;
using Microsoft.Xna.Framework.Input;

namespace Crumbtart.Desktop.Tests.Window;

public sealed class WindowKeysTests
{
    /// <summary>
    /// The flags are control, alt and shift, in that order. Shift makes no difference to Ctrl+Q or
    /// M, but a wrong extra modifier does: Q with control and alt, or M with control, gives None.
    /// </summary>
    [Theory]
    [InlineData(Keys.Q, true, false, false, WindowCommand.Quit)]
    [InlineData(Keys.Q, true, false, true, WindowCommand.Quit)]
    [InlineData(Keys.F11, false, false, false, WindowCommand.ToggleFullscreen)]
    [InlineData(Keys.Enter, false, true, false, WindowCommand.ToggleFullscreen)]
    [InlineData(Keys.M, false, false, false, WindowCommand.ToggleMute)]
    [InlineData(Keys.M, false, false, true, WindowCommand.ToggleMute)]
    // what a child mashing the keyboard hits must do nothing to the window
    [InlineData(Keys.Escape, false, false, false, WindowCommand.None)]
    [InlineData(Keys.F4, false, true, false, WindowCommand.None)]
    [InlineData(Keys.Q, false, false, false, WindowCommand.None)]
    [InlineData(Keys.Q, true, true, false, WindowCommand.None)]
    [InlineData(Keys.W, true, false, false, WindowCommand.None)]
    [InlineData(Keys.Back, false, false, false, WindowCommand.None)]
    [InlineData(Keys.Enter, false, false, false, WindowCommand.None)]
    [InlineData(Keys.G, false, false, false, WindowCommand.None)]
    [InlineData(Keys.Space, false, false, false, WindowCommand.None)]
    [InlineData(Keys.M, true, false, false, WindowCommand.None)]
    public void Only_the_window_keys_act_on_the_window(Keys key, bool control, bool alt, bool shift, WindowCommand expected) =>
        Assert.Equal(expected, WindowKeys.For(key, control, alt, shift));

    [Fact]
    public void No_key_quits_while_control_is_up()
    {
        // Tries the whole Keys enum with the four alt and shift combinations, so a quit shortcut
        // without control fails here even if no row above names its key.
        foreach (var key in Enum.GetValues<Keys>())
        foreach (var alt in new[] { false, true })
        foreach (var shift in new[] { false, true })
            Assert.NotEqual(WindowCommand.Quit, WindowKeys.For(key, control: false, alt, shift));
    }

    /// <summary>
    /// The top-row and number-pad digits both become the bare digit, while Back and LeftShift get
    /// names that differ from the enum's own.
    /// </summary>
    [Theory]
    [InlineData(Keys.G, "G")]
    [InlineData(Keys.A, "A")]
    [InlineData(Keys.Z, "Z")]
    [InlineData(Keys.D0, "0")]
    [InlineData(Keys.D7, "7")]
    [InlineData(Keys.NumPad3, "3")]
    [InlineData(Keys.Space, "Space")]
    [InlineData(Keys.Escape, "Escape")]
    [InlineData(Keys.F11, "F11")]
    [InlineData(Keys.Enter, "Enter")]
    [InlineData(Keys.Left, "Left")]
    [InlineData(Keys.Back, "Backspace")]
    [InlineData(Keys.LeftShift, "Shift")]
    public void Keys_reach_the_engine_by_its_names(Keys key, string name) => Assert.Equal(name, WindowKeys.EngineName(key));

    [Fact]
    public void Key_names_are_the_same_string_every_time()
    {
        // looked up every frame: a new string per press would be garbage
        Assert.Same(WindowKeys.EngineName(Keys.G), WindowKeys.EngineName(Keys.G));
        // A key without a name gives null, which callers have to handle.
        Assert.Null(WindowKeys.EngineName(Keys.None));
    }
}
