using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// One page's photo. While its object is shown it reads its PNG file on a worker and shows it,
/// fitted into its frame; hidden, it lets the picture go. So the album holds only the pictures of
/// the pages the scroller keeps filled. A file that cannot be read is reported to the album.
/// </summary>
public sealed class AlbumPhoto : Component
{
    public string path = "";
    public PhotoAlbum? album;

    private int _request;
    private Vector2 _frame;

    /// <summary>Whether a decoded picture is held now.</summary>
    public bool HasPicture => GetComponent<RawImage>()?.texture != null;

    protected override void OnEnable()
    {
        var raw = GetComponent<RawImage>();
        if (raw is null || path.Length == 0) return;
        if (_frame == Vector2.Zero && SceneObject.Rect != null) _frame = SceneObject.Rect.sizeDelta;
        raw.color = raw.color with { a = 0 };
        int request = ++_request;
        string file = path;
        // Pictures are kept at no more than twice the frame's size in canvas units: a big photo costs no more than a small one.
        int maxW = (int)MathF.Max(64, _frame.X * 2), maxH = (int)MathF.Max(64, _frame.Y * 2);
        Engine.Background.Run(() => Shrink(PngDecoder.Decode(File.ReadAllBytes(file), PhotoAlbum.MaxPixels), maxW, maxH), (picture, error) =>
        {
            if (request != _request || IsDestroyed || !IsActiveAndEnabled) { picture?.Release(); return; }
            if (error != null || picture is null)
            {
                album?.Drop(this, error switch
                {
                    FileNotFoundException or DirectoryNotFoundException => "the file is gone",
                    null => "no picture",
                    _ => error.Message,
                });
                return;
            }
            picture.Apply();
            raw.texture = picture;
            raw.color = raw.color with { a = 1 };
            Fit(picture);
        });
    }

    protected override void OnDisable()
    {
        _request++;
        var raw = GetComponent<RawImage>();
        if (raw?.texture is { } shown)
        {
            // The picture is this page's own: its memory and its copy on the card go back now.
            raw.texture = null;
            shown.Release();
        }
    }

    /// <summary>
    /// Averages blocks of pixels so the picture fits the size (runs on the worker); a small picture
    /// stays as it is. A picture that was shrunk is released: the small one takes its place.
    /// </summary>
    public static Texture Shrink(Texture t, int maxW, int maxH)
    {
        int k = Math.Max((t.Width + maxW - 1) / maxW, (t.Height + maxH - 1) / maxH);
        if (k <= 1) return t;
        int w = Math.Max(1, t.Width / k), h = Math.Max(1, t.Height / k);
        // The small picture's pixels are kept outside the managed heap too, and freed on release.
        var pixels = new PixelSnapshot(w, h, t.HasAlpha, rowsTopFirst: false);
        try
        {
            Average(t, k, w, h, pixels.Writable);
        }
        catch
        {
            pixels.Dispose();
            throw;
        }
        // The full-size picture is done with: its memory goes back now, not at a collection.
        t.Release();
        return new Texture(pixels, t.Format);
    }

    /// <summary>Each pixel of the small picture (rows bottom first) is the mean of its k x k block.</summary>
    private static void Average(Texture t, int k, int w, int h, Span<byte> dst)
    {
        var sums = new int[w * 4];
        for (int y = 0; y < h; y++)
        {
            Array.Clear(sums);
            // Rows are read where the picture keeps them (outside the managed heap for a decoded file).
            for (int dy = 0; dy < k; dy++)
            {
                var src = t.Row(y * k + dy);
                for (int x = 0; x < w; x++)
                    for (int dx = 0, i = x * k * 4; dx < k; dx++, i += 4)
                    {
                        sums[x * 4] += src[i]; sums[x * 4 + 1] += src[i + 1]; sums[x * 4 + 2] += src[i + 2]; sums[x * 4 + 3] += src[i + 3];
                    }
            }
            int n = k * k;
            for (int c = 0, o = y * w * 4; c < w * 4; c++) dst[o + c] = (byte)(sums[c] / n);
        }
    }

    /// <summary>The largest rectangle of the picture's shape inside the frame.</summary>
    private void Fit(Texture picture)
    {
        if (SceneObject.Rect is null || _frame.X <= 0 || _frame.Y <= 0) return;
        float k = MathF.Min(_frame.X / picture.Width, _frame.Y / picture.Height);
        SceneObject.Rect.sizeDelta = new Vector2(picture.Width * k, picture.Height * k);
    }
}
