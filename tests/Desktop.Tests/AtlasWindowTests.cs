/*
 * Runs the real program on a generated scene of twelve coloured tiles and checks two outputs of
 * the same run. The screenshot must show each tile's own colour at its centre, and the performance
 * CSV must report a single draw call per frame once the start is over. Centre places the tiles for
 * both the scene file and the pixel lookup, so the two cannot drift apart.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace ScoopKitchen.Desktop.Tests;

/// <summary>Small sprites share one texture in the real window: they go out as one draw, each showing its own picture.</summary>
public sealed class AtlasWindowTests : IDisposable
{
    private static readonly uint[] Colours =
    [
        0xE53935, 0x8E24AA, 0x3949AB, 0x039BE5, 0x00897B, 0x7CB342,
        0xFDD835, 0xFB8C00, 0x6D4C41, 0x546E7A, 0xD81B60, 0x1E88E5,
    ];

    /// <summary>
    /// xUnit builds a new instance for each test, so content and data folders are not shared
    /// between tests.
    /// </summary>
    private readonly TestContent _content = new();
    private readonly string _data = Directory.CreateTempSubdirectory("sk-atlas-").FullName;

    public void Dispose()
    {
        _content.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [XvfbFact]
    public void Twelve_small_sprites_are_one_draw_and_each_shows_its_own_colour()
    {
        // Rounded squares (not opaque, as the sprites the atlas takes) of three sizes, so rectangles
        // of different cell counts lie side by side.
        var objects = new StringBuilder();
        for (int i = 0; i < Colours.Length; i++)
        {
            // Sides run 60, 130, 200 and repeat; the largest stays below the 300 units between
            // centres, so tiles never overlap.
            int side = 60 + i % 3 * 70;
            _content.Write($"Tiles/t{i}.svg", $"""
                <svg xmlns="http://www.w3.org/2000/svg" width="{side}" height="{side}" viewBox="0 0 {side} {side}"><rect width="{side}" height="{side}" rx="12" fill="#{Colours[i]:x6}"/></svg>
                """);
            var (x, y) = Centre(i);
            objects.Append(CultureInfo.InvariantCulture, $$"""
                { "name": "T{{i}}", "pos": [{{x}}, {{y}}], "rect": { "size": [{{side}}, {{side}}] }, "components": [ { "type": "Image", "sprite": "Tiles/t{{i}}" } ] },
                """);
        }
        // The last tile's trailing comma is cut off to keep the object list well formed.
        _content.Write("Scenes/Tiles.scene", $$"""
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [ {{objects.ToString().TrimEnd().TrimEnd(',')}} ] } ] }
            """);
        var shot = Path.Combine(_data, "tiles.png");
        var csv = Path.Combine(_data, "tiles.csv");
        var run = ProgramRun.Run(new[]
        {
            "--screenshot", shot, "--frames", "40", "--size", "1280x720", "--data-dir", _data,
            "--content", _content.Root, "--scene", "Tiles", "--perf", csv,
        }, underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        using var bitmap = SKBitmap.Decode(shot);
        for (int i = 0; i < Colours.Length; i++)
        {
            // Tile 0 at (-750, 200) is looked up at pixel (77.5, 210).
            var (x, y) = Centre(i);
            // Canvas units to pixels at 720 high: 0.75 px per unit, origin at the centre, y up.
            uint rgb = ScreenPixels.Rgb(bitmap, 640 + x * 0.75f, 360 - y * 0.75f);
            Assert.True(ScreenPixels.Near(rgb, Colours[i]), $"tile {i}: expected #{Colours[i]:x6}, found #{rgb:x6}");
        }

        var lines = File.ReadAllLines(csv).Where(l => !l.StartsWith('#')).ToList();
        int calls = Array.IndexOf(lines[0].Split(','), "draw_calls");
        // Skips the header and the first twenty frames, leaving the later ones of the forty
        // requested.
        var steady = lines.Skip(1 + 20).Select(l => int.Parse(l.Split(',')[calls], CultureInfo.InvariantCulture)).ToList();
        // Without this, an empty list would pass the check below, since All is true for no
        // elements.
        Assert.NotEmpty(steady);
        Assert.True(steady.All(n => n == 1), "draw calls: " + string.Join(' ', steady));
    }

    /// <summary>
    /// Six columns from -750 to 750 in two rows; the outermost 200 wide tile ends at 850, just
    /// inside the half width of about 853 units.
    /// </summary>
    private static (int x, int y) Centre(int i) => (-750 + i % 6 * 300, i < 6 ? 200 : -200);
}
