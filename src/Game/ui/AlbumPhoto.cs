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
        Engine.Background.Run(() => PngDecoder.Decode(File.ReadAllBytes(file), PhotoAlbum.MaxPixels), (picture, error) =>
        {
            if (request != _request || IsDestroyed || !IsActiveAndEnabled) return;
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
        if (raw != null) raw.texture = null;
    }

    /// <summary>The largest rectangle of the picture's shape inside the frame.</summary>
    private void Fit(Texture picture)
    {
        if (SceneObject.Rect is null || _frame.X <= 0 || _frame.Y <= 0) return;
        float k = MathF.Min(_frame.X / picture.Width, _frame.Y / picture.Height);
        SceneObject.Rect.sizeDelta = new Vector2(picture.Width * k, picture.Height * k);
    }
}
