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

    /// <summary>A picture is kept at up to this many times the pixels its frame covers on the screen, each way.</summary>
    public const float MaxOnScreen = 1.5f;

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
        // Pictures are kept at about the size their frame shows on the screen (up to half as large
        // again, as pictures shrink by whole steps): a big photo costs no more than a small one to
        // hold and to send to the card, and it is not drawn shrunk by more than that, which blurs less.
        float onScreen = Engine.ScreenHeight / GameEngine.CanvasHeight * MaxOnScreen;
        int maxW = (int)MathF.Max(64, _frame.X * onScreen), maxH = (int)MathF.Max(64, _frame.Y * onScreen);
        // Shrunk as its rows are read: the full-size picture is never held, nor the file in the managed heap.
        Engine.Background.Run(() => PngDecoder.DecodeFile(file, PhotoAlbum.MaxPixels, maxW, maxH), (picture, error) =>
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
    /// Averages blocks of pixels so a picture in memory fits the size (a file is shrunk as it is
    /// read instead: <see cref="PngDecoder.Decode(byte[], long, int, int)"/> gives the same pixels); a
    /// small picture stays as it is. A picture that was shrunk is released: the small one takes its place.
    /// </summary>
    public static Texture Shrink(Texture t, int maxW, int maxH)
    {
        int k = PngDecoder.ShrinkFactor(t.Width, t.Height, maxW, maxH);
        if (k <= 1) return t;
        var (w, h) = BlockAverage.SizeOf(t.Width, t.Height, k);
        // The small picture's pixels are kept outside the managed heap too, and freed on release.
        var pixels = new PixelSnapshot(w, h, t.HasAlpha, rowsTopFirst: false);
        try
        {
            var average = new BlockAverage(w, h, k);
            for (int y = 0; y < h * k; y++) average.Add(y, t.Row(y), pixels.Writable);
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

    /// <summary>The largest rectangle of the picture's shape inside the frame.</summary>
    private void Fit(Texture picture)
    {
        if (SceneObject.Rect is null || _frame.X <= 0 || _frame.Y <= 0) return;
        float k = MathF.Min(_frame.X / picture.Width, _frame.Y / picture.Height);
        SceneObject.Rect.sizeDelta = new Vector2(picture.Width * k, picture.Height * k);
    }
}
