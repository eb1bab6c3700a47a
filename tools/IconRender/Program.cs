using SkiaSharp;
using Svg.Skia;

// Renders one SVG of the game's art as square PNG icons, one per size, for the desktop packages.
// Usage: IconRender SVG OUTDIR SIZE... (writes OUTDIR/SIZExSIZE.png)
if (args.Length < 3)
{
    Console.Error.WriteLine("Usage: IconRender SVG OUTDIR SIZE...");
    return 2;
}
var svg = new SKSvg();
using var picture = svg.Load(args[0]);
if (picture is null)
{
    Console.Error.WriteLine($"{args[0]} could not be read as SVG");
    return 1;
}
var bounds = picture.CullRect;
Directory.CreateDirectory(args[1]);
foreach (var text in args[2..])
{
    if (!int.TryParse(text, out var size) || size is < 16 or > 1024)
    {
        Console.Error.WriteLine($"'{text}' is not an icon size (16 to 1024)");
        return 2;
    }
    using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
    using (var canvas = new SKCanvas(bitmap))
    {
        canvas.Clear(SKColors.Transparent);
        // Fit the art's longer side to the icon, centred.
        float scale = size / MathF.Max(bounds.Width, bounds.Height);
        canvas.Translate((size - bounds.Width * scale) / 2, (size - bounds.Height * scale) / 2);
        canvas.Scale(scale);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
    }
    var path = Path.Combine(args[1], $"{size}x{size}.png");
    using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
    using (var file = File.Create(path)) data.SaveTo(file);
    Console.WriteLine(path);
}
return 0;
