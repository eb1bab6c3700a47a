/*
 * Tables of inputs and results for the static helpers of Init, which need no engine or scene.
 */
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

public class InitTests
{
    /// <summary>
    /// The width is 960 * w / h: 1080 x 1920 gives 960 * 0.5625 = 540.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540f)]
    [InlineData(1440, 1080, 1280f)]
    [InlineData(640, 960, 640f)]
    public void Canvas_width_follows_the_aspect_ratio(int w, int h, float expected)
        => Assert.Equal(expected, Init.GetCanvasWidth(w, h));

    /// <summary>
    /// Red is what remains above bit 16, unmasked, so 0x1FF0000 gives 511 / 255, above 1.
    /// </summary>
    [Theory]
    [InlineData(0xFF8000, 1f, 128 / 255f, 0f)]
    [InlineData(0x00FF00, 0f, 1f, 0f)]
    [InlineData(0xFFFFFF, 1f, 1f, 1f)]
    [InlineData(0, 0f, 0f, 0f)]
    [InlineData(0x1FF0000, 511 / 255f, 0f, 0f)]
    public void Packed_colours(int hex, float r, float g, float b)
        => Assert.Equal(new Color(r, g, b, 1f), Init.HexToColor(hex));

    /// <summary>
    /// The true rows share a ratio near 2.165; the same screen in portrait does not count.
    /// </summary>
    [Theory]
    [InlineData(2688, 1242, true)]
    [InlineData(2436, 1125, true)]
    [InlineData(1344, 621, true)]
    [InlineData(1242, 2688, false)]
    [InlineData(1920, 1080, false)]
    public void Notched_screen_proportions(int w, int h, bool expected)
        => Assert.Equal(expected, Init.IsIphoneX(w, h));

    /// <summary>
    /// A name without an underscore gives an empty string, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Candies_3", "3")]
    [InlineData("a_2_b", "2")]
    [InlineData("Fruit_11", "11")]
    [InlineData("NoIndex", "")]
    public void The_name_index_is_the_second_field(string name, string expected)
        => Assert.Equal(expected, Init.NameIndex(name));
}
