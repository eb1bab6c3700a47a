namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// The size an SVG is rasterised at. Scales are rounded up to steps of an eighth of an octave
/// (about 9 %), so a window resized a little keeps its textures and one resized a lot gets new
/// ones; the longest side is capped.
/// </summary>
public static class RasterSize
{
    public const int MaxSide = 2048;
    public const int StepsPerOctave = 8;

    /// <summary>The bucket a wanted scale (pixels per sprite unit) falls in: the next step up.</summary>
    public static float Bucket(float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0)) return 1f / 64;
        var steps = MathF.Ceiling(MathF.Log2(pixelsPerUnit) * StepsPerOctave - 1e-3f);
        return MathF.Pow(2, steps / StepsPerOctave);
    }

    /// <summary>
    /// The raster scale for a sprite drawn at <paramref name="pixelsPerUnit"/> on a window whose
    /// nominal scale falls in <paramref name="baseBucket"/>: the base, or the base doubled as often as
    /// needed. Sprites that grow (tweened scale, growing particles) thus get a few fixed sizes that
    /// can be prepared ahead and are drawn scaled down in between. A sprite drawn far beyond its own
    /// size (a flat fill or a soft glow stretched over the screen) gets at most <see cref="MaxEnlargement"/>
    /// times the base and is drawn scaled up: it looks the same and no screen-sized picture is made and
    /// uploaded while it shows.
    /// </summary>
    public static float Level(float baseBucket, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > baseBucket * Slack)) return baseBucket;
        var doublings = MathF.Ceiling(MathF.Log2(pixelsPerUnit / (baseBucket * Slack)) - 1e-3f);
        return baseBucket * MathF.Min(MaxEnlargement, MathF.Pow(2, doublings));
    }

    /// <summary>The largest raster level, in multiples of the window's base scale.</summary>
    public const float MaxEnlargement = 8;

    /// <summary>A level serves drawing up to this much larger than it (a slight stretch) before the next one is made.</summary>
    public const float Slack = 1.15f;

    /// <summary>Pixel size for a sprite of the nominal size at a bucket scale, at least 1 and within <see cref="MaxSide"/>.</summary>
    public static (int w, int h) Pixels(float nominalW, float nominalH, float bucket)
    {
        float w = MathF.Max(1, nominalW * bucket), h = MathF.Max(1, nominalH * bucket);
        float longest = MathF.Max(w, h);
        if (longest > MaxSide)
        {
            float f = MaxSide / longest;
            w *= f; h *= f;
        }
        return (Math.Clamp((int)MathF.Ceiling(w - 1e-3f), 1, MaxSide), Math.Clamp((int)MathF.Ceiling(h - 1e-3f), 1, MaxSide));
    }
}
