/*
 * Checks how a colour map is applied to raw SVG text and how one colour is looked up in it. Both
 * work on whole six-digit hex values and ignore case.
 */
using Crumbtart.Platform.Content.Sprites;

namespace Crumbtart.Platform.Tests.Content;

public class SvgColorMapTests
{
    /// <summary>
    /// The two entries form a cycle, so replacing one colour after the other would fail: red would
    /// become blue and then red again. The replacement has to look at each original colour once.
    /// </summary>
    private static readonly Dictionary<string, string> Swap = new()
    {
        ["#ff0000"] = "#0000ff",
        ["#0000ff"] = "#ff0000",
    };

    /// <summary>
    /// An unmapped colour such as #5B3A29 keeps its own casing. Values of three, seven or eight
    /// digits stay untouched even when they begin with a mapped colour.
    /// </summary>
    [Theory]
    [InlineData("<rect fill='#FF0000'/><rect fill='#0000Ff'/>", "<rect fill='#0000ff'/><rect fill='#ff0000'/>")]
    [InlineData("<stop stop-color=\"#ff0000\"/>", "<stop stop-color=\"#0000ff\"/>")]
    [InlineData("<g style='fill:#ff0000;stroke:#5B3A29'/>", "<g style='fill:#0000ff;stroke:#5B3A29'/>")]
    [InlineData("<rect fill='#ff000080'/>", "<rect fill='#ff000080'/>")]
    [InlineData("<rect fill='#ff00001'/>", "<rect fill='#ff00001'/>")]
    [InlineData("<rect fill='#f00'/>", "<rect fill='#f00'/>")]
    [InlineData("#ff0000", "#0000ff")]
    [InlineData("", "")]
    public void Replaces_whole_six_digit_colours_in_one_pass_ignoring_case(string svg, string expected)
    {
        Assert.Equal(expected, SvgColorMap.Apply(svg, Swap));
    }

    [Fact]
    public void No_map_returns_the_text_unchanged()
    {
        // Assert.Same demands the very same string instance back, for a null map as well as an
        // empty one.
        var svg = "<rect fill='#ff0000'/>";
        Assert.Same(svg, SvgColorMap.Apply(svg, null));
        Assert.Same(svg, SvgColorMap.Apply(svg, new Dictionary<string, string>()));
    }

    [Theory]
    [InlineData("<rect fill='#FF00ff'/>", "#ff00ff", true)]
    [InlineData("<rect fill='#ff00ff80'/>", "#ff00ff", false)]
    [InlineData("<rect fill='#ff00fe'/>", "#ff00ff", false)]
    public void Contains_matches_whole_colours(string svg, string color, bool expected)
    {
        Assert.Equal(expected, SvgColorMap.Contains(svg, color));
    }
}
