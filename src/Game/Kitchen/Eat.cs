using System.Collections.Immutable;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The eating scene's ice cream: shows the stored cone, flavour, decorations and background, and
/// after the start button takes a bite at every tap by painting the bite mask into the eaten-area
/// texture (one texture pixel per canvas unit, origin bottom-left). The scene shows that texture
/// as the mask that cuts the bites out of the ice cream.
/// </summary>
public sealed class Eat : Component
{
    public readonly ImmutableArray<string> spritePath = Choices.DecorationCategories;
    private Image[] images = Array.Empty<Image>();
    public bool startEat;
    private Image? bg;
    private RawImage? initImage;
    public Texture? init;
    private Texture? eatTexture;

    private SceneObject? IceCream => SceneObject.ChildCount > 0 ? SceneObject.GetChild(0) : null;

    /// <summary>The eaten-area texture (null before the scene starts).</summary>
    public Texture? EatenArea => init;

    protected override void OnSceneStart()
    {
        IceCreamPictures.Show(Engine, SceneObject.GetComponent<Image>(), IceCream?.GetComponent<Image>(), "Eat");
        for (int i = 0; i < images.Length; i++)
        {
            var s = Engine.Settings.GetString(Choices.DecorationKey(i));
            if (s.Length == 0 || images[i] is null) continue;
            var path = "DecorationScene/" + spritePath[i] + "/Images/" + s;
            var sprite = Engine.Resources.Load<Sprite>(path);
            if (sprite is null)
            {
                Engine.Log.Info($"Eat: stored \"{Choices.DecorationKey(i)}\" is \"{s}\", but {path} is no picture; layer {i} skipped");
                continue;
            }
            images[i].SceneObject.SetActive(true);
            images[i].sprite = sprite;
            if (i == 6 && bg != null) bg.sprite = sprite;
        }
        if (eatTexture is null) Engine.Log.Info("Eat: the bite mask has no readable pixels; bites paint nothing");
        else RunsOf(eatTexture);
        CreateInitImage();
    }

    private void CreateInitImage()
    {
        int w = (int)Init.GetCanvasWidth(), h = Init.preHeight;
        init = new Texture(Math.Max(1, w), h);
        // Transparent white (RGBA 255, 255, 255, 0) in every pixel, filled in one pass.
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(init.Pixels.AsSpan())
            .Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
        init.Apply();
        if (initImage != null) initImage.texture = init;
    }

    /// <summary>Click handler of the start button: used once, then every tap bites.</summary>
    public void StartEat()
    {
        AudioManager.instance?.PlayShortClip("pop");
        Engine.Destroy(Init.GetCurrentSeletedGameObject());
        startEat = true;
    }

    /// <summary>One bite at the pointer's position (bound to the tap); nothing before the start button.</summary>
    public void MixTexture()
    {
        if (!startEat) return;
        AudioManager.instance?.PlayShortClip("bite");
        var pointer = Engine.Input.PointerPosition;
        Bite(pointer.X, pointer.Y, Engine.ScreenHeight);
    }

    private Texture? runsOf;
    private int runsVersion;
    private int[] runs = Array.Empty<int>(), rowStarts = new int[1];

    /// <summary>
    /// The mask's pixels that belong to a bite (alpha at least 0.1: a / 255 >= 0.1), as runs of
    /// columns (start, end) row by row; row k's runs are at rowStarts[k] to rowStarts[k + 1]. Worked
    /// out once per mask, so a bite fills whole runs instead of asking every pixel.
    /// </summary>
    private (int[] runs, int[] rowStarts) RunsOf(Texture mask)
    {
        if (ReferenceEquals(runsOf, mask) && runsVersion == mask.Version) return (runs, rowStarts);
        var list = new List<int>();
        var starts = new int[mask.Height + 1];
        var src = mask.Pixels;
        for (int k = 0; k < mask.Height; k++)
        {
            starts[k] = list.Count;
            for (int i = 0; i < mask.Width;)
            {
                if (src[(k * mask.Width + i) * 4 + 3] * 10 < 255) { i++; continue; }
                int from = i;
                while (i < mask.Width && src[(k * mask.Width + i) * 4 + 3] * 10 >= 255) i++;
                list.Add(from);
                list.Add(i);
            }
        }
        starts[mask.Height] = list.Count;
        (runsOf, runsVersion, runs, rowStarts) = (mask, mask.Version, list.ToArray(), starts);
        return (runs, rowStarts);
    }

    /// <summary>Paints the bite mask around window pixel (px, py) of a window <paramref name="screenHeight"/> high, then asks for one upload.</summary>
    public void Bite(float px, float py, int screenHeight)
    {
        var area = init;
        if (area is null) return;
        var mask = eatTexture;
        int W = area.Width, H = area.Height;
        int changedX = 0, changedY = 0, changedW = 0, changedH = 0;
        if (mask != null && screenHeight > 0)
        {
            float x = px * H / screenHeight, y = py * H / screenHeight;
            int w = mask.Width, h = mask.Height, halfW = w / 2, halfH = h / 2;
            int left = (int)x - halfW, bottom = (int)y - halfH;
            // Mask column i and row k are painted while the bite's centre plus half the mask lies beyond them.
            int cols = 0, rows = 0;
            while (cols < w && x + halfW > left + cols) cols++;
            while (rows < h && y + halfH > bottom + rows) rows++;
            // Column 0 and row 0 are never painted.
            int c0 = Math.Max(1, left), c1 = Math.Min(W, left + cols);
            var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(area.Pixels.AsSpan());
            var (runs, rowStarts) = RunsOf(mask);
            for (int k = 0; k < rows && c1 > c0; k++)
            {
                int r = bottom + k;
                if (r < 1 || r >= H) continue;
                var row = dst.Slice(r * W, W);
                // Opaque white, one run of the mask's row at a time.
                for (int n = rowStarts[k]; n < rowStarts[k + 1]; n += 2)
                {
                    int a = Math.Max(c0, left + runs[n]), b = Math.Min(c1, left + runs[n + 1]);
                    if (b > a) row[a..b].Fill(uint.MaxValue);
                }
            }
            // Only the pixels under the mask can have changed; the renderer sends just those.
            (changedX, changedY, changedW, changedH) = (left, bottom, w, h);
        }
        area.Apply(changedX, changedY, changedW, changedH);
    }
}
