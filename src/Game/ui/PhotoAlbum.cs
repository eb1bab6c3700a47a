using System.Globalization;
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The photo album: when first shown it lists the photos in the data folder's "Screenshot"
/// folder (newest first) on a worker, then builds one page per photo under the paged scroller's
/// content, with a page pointer each. Files that are not readable PNG pictures, or too large to
/// show, are skipped with a log line; a photo that cannot be read later (damaged, or gone) is taken
/// out of the album the same way. With no photos the friendly empty picture shows instead.
/// The pictures themselves are read by each page's <see cref="AlbumPhoto"/>, only while the
/// scroller keeps that page filled (the shown page and its neighbours).
/// </summary>
public sealed class PhotoAlbum : Component
{
    /// <summary>The largest picture the album shows, in pixels (a 4096 x 4096 one).</summary>
    public const long MaxPixels = 4096L * 4096L;
    public const string SkipLine = "Album: skipped {0}: {1}";

    public ScrollPanel? scrollPanel;
    /// <summary>Shown when there are pages: the scroller and its buttons, label and pointers.</summary>
    public SceneObject? pager;
    public SceneObject? content;
    public SceneObject? dots;
    public SceneObject? empty;
    public Template? pageTemplate;
    public Template? dotTemplate;

    private readonly List<string> _photos = new();
    private bool _listing, _listed;

    /// <summary>The photos of the album, newest first (full paths).</summary>
    public IReadOnlyList<string> Photos => _photos;
    public bool IsListed => _listed;

    protected override void OnEnable()
    {
        if (_listed || _listing) return;
        _listing = true;
        ShowPages(false);
        empty?.SetActive(false);
        var folder = string.IsNullOrEmpty(Engine.DataPath) ? null : Path.Combine(Engine.DataPath, PhotoFiles.Folder);
        Engine.Background.Run(() => List(folder), (found, error) =>
        {
            _listing = false;
            _listed = true;
            if (error != null) Engine.Log.Warning($"Album: the photos could not be listed: {error.Message}");
            if (found != null)
            {
                foreach (var line in found.skipped) Engine.Log.Info(line);
                _photos.AddRange(found.photos);
            }
            if (!SceneObject.IsDestroyed) Build();
        });
    }

    /// <summary>
    /// The photos were deleted behind the album's back: its pages go, and it lists the folder again
    /// now if it is open, else the next time it opens (then showing its empty picture).
    /// </summary>
    public void Forget()
    {
        if (!_listed) return;
        _listed = false;
        _photos.Clear();
        foreach (var holder in new[] { content, dots })
            if (holder != null)
                for (int i = holder.ChildCount - 1; i >= 0; i--) Engine.Destroy(holder.GetChild(i));
        if (scrollPanel != null) scrollPanel.pointers = Array.Empty<SceneObject>();
        ShowPages(false);
        if (SceneObject.ActiveInHierarchy) OnEnable();
    }

    private sealed record Listing(List<string> photos, List<string> skipped);

    /// <summary>Runs on a worker: the PNG pictures of the folder that the album can show, newest first.</summary>
    private static Listing List(string? folder)
    {
        var photos = new List<(string path, DateTime time)>();
        var skipped = new List<string>();
        if (folder is null || !Directory.Exists(folder)) return new Listing(new List<string>(), skipped);
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            // A photo still being written.
            if (name.EndsWith(".part", StringComparison.OrdinalIgnoreCase)) continue;
            try
            {
                var head = new byte[33];
                int got;
                using (var f = File.OpenRead(path)) got = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
                var (w, h) = PngDecoder.ReadSize(head.AsSpan(0, got));
                if ((long)w * h > MaxPixels) { skipped.Add(Skip(name, $"the picture is too large ({w} x {h})")); continue; }
                photos.Add((path, File.GetLastWriteTimeUtc(path)));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                skipped.Add(Skip(name, e.Message));
            }
        }
        photos.Sort((a, b) => a.time != b.time ? b.time.CompareTo(a.time) : string.CompareOrdinal(b.path, a.path));
        return new Listing(photos.ConvertAll(p => p.path), skipped);
    }

    private static string Skip(string name, string reason) => string.Format(CultureInfo.InvariantCulture, SkipLine, name, reason);

    /// <summary>Makes the pages and pointers for the listed photos (or shows the empty picture).</summary>
    private void Build()
    {
        if (content is null || scrollPanel is null) return;
        var pointers = new List<SceneObject>();
        for (int i = 0; i < _photos.Count; i++)
        {
            if (pageTemplate is null) break;
            var page = Engine.Instantiate(pageTemplate, content);
            page.Name = i.ToString(CultureInfo.InvariantCulture);
            var photo = page.GetComponentInChildren<AlbumPhoto>();
            if (photo != null)
            {
                photo.path = _photos[i];
                photo.album = this;
            }
            if (dots != null && dotTemplate != null) pointers.Add(Engine.Instantiate(dotTemplate, dots));
        }
        scrollPanel.pointers = pointers.ToArray();
        Arrange();
        bool any = _photos.Count > 0;
        empty?.SetActive(!any);
        ShowPages(any);
    }

    /// <summary>The scroller with its pages, and its buttons, label and pointers.</summary>
    private void ShowPages(bool value)
    {
        scrollPanel?.SceneObject.SetActive(value);
        pager?.SetActive(value);
    }

    /// <summary>Sizes the content to hold the pages side by side, and the pointer row to fit.</summary>
    private void Arrange()
    {
        int n = Math.Max(1, _photos.Count);
        var grid = content?.GetComponent<GridLayout>();
        if (grid != null && content!.Rect != null)
        {
            grid.columns = n;
            content.Rect.sizeDelta = content.Rect.sizeDelta with { X = n * grid.cellSize.X };
            grid.Layout();
        }
        var row = dots?.GetComponent<GridLayout>();
        if (row != null && dots!.Rect != null)
        {
            row.columns = n;
            // Many photos: the pointers shrink so the row still fits.
            float room = dots.Rect.size.X, cell = MathF.Min(28f, room / (n * 1.35f));
            row.cellSize = new Vector2(cell, cell);
            row.spacing = new Vector2(cell * 0.35f, 0);
        }
    }

    /// <summary>A page's picture could not be read: the page leaves the album with a log line, and the album goes on.</summary>
    public void Drop(AlbumPhoto photo, string reason)
    {
        int index = _photos.IndexOf(photo.path);
        Engine.Log.Info(Skip(Path.GetFileName(photo.path), reason));
        if (index < 0 || content is null || scrollPanel is null) return;
        _photos.RemoveAt(index);
        var page = FindPage(photo.SceneObject);
        if (page != null) Engine.Destroy(page);
        var pointers = new List<SceneObject>(scrollPanel.pointers);
        if (index < pointers.Count) { Engine.Destroy(pointers[index]); pointers.RemoveAt(index); }
        scrollPanel.pointers = pointers.ToArray();
        // The pages keep their names equal to their places.
        int k = 0;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var c = content.GetChild(i);
            if (c == page || c.IsDestroyPending) continue;
            c.Name = (k++).ToString(CultureInfo.InvariantCulture);
        }
        if (scrollPanel.currentGroupIndex > index) scrollPanel.currentGroupIndex--;
        Arrange();
        if (_photos.Count == 0)
        {
            ShowPages(false);
            empty?.SetActive(true);
            return;
        }
        scrollPanel.ResetGroups();
    }

    private SceneObject? FindPage(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Parent == content) return p;
        return null;
    }
}
