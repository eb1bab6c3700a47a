using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;
using EngineColor = ScoopKitchen.Engine.Color;

namespace ScoopKitchen.Desktop.Host;

/// <summary>
/// The banner, and the gate's, the parents' corner's and the video's still parts, as pictures (<see cref="PanelPicture"/>): each is
/// drawn in window pixels, as it would be drawn on screen, into its own place on one shared render
/// target, copied into a texture of its own, and laid over pixel for pixel while it stays the same.
/// The pictures that must be drawn (again) are drawn together at the start of the frame, before the
/// window is cleared (<see cref="PreparePictures"/>), and copied after all of them are drawn: the
/// software renderer then hands one scene to its threads and waits once, however many changed.
/// Where no target or copy can be made, the parts are drawn straight into the window in every frame.
/// </summary>
internal sealed partial class HostPainter
{
    /// <summary>Frames a changed part is drawn straight before it is drawn as its picture again.</summary>
    private const int SteadyFrames = 3;

    private RenderTexture2D _target;
    private bool _picturesUnavailable;
    /// <summary>True while <see cref="PreparePictures"/> runs: only pictures are drawn, nothing into the window.</summary>
    private bool _preparing;
    private HostPanel _picturesOf;
    private Func<Sprite, float, uint>? _textureNow;
    /// <summary>The texture a sprite has now at a scale (0: none), made once so the frames that ask make no closure.</summary>
    private Func<Sprite, float, uint> TextureNow => _textureNow ??= (sprite, scale) => _renderer.Textures.TryGet(sprite, scale)?.Key ?? 0;

    private readonly PanelPicture _gateCard = new(), _gateButton = new(),
        _cornerCard = new(), _music = new(), _sound = new(), _ads = new(), _photos = new(), _question = new(),
        _videoDial = new(), _videoCaption = new();

    /// <summary>The banner: kept across panels and while the banner is hidden (see <see cref="Paint"/>).</summary>
    private readonly PanelPicture _banner = new();

    private PanelPicture[]? _pictures;

    private PanelPicture[] Pictures => _pictures ??= [_gateCard, _gateButton, _cornerCard, _music, _sound, _ads, _photos, _question, _videoDial, _videoCaption];

    /// <summary>The picture being drawn now, and the pictures drawn on the target in this frame with their places (GL's lower-left corners).</summary>
    private PanelPicture? _drawing;
    private readonly (PanelPicture Picture, PictureState State, int X, int Y)[] _drawn = new (PanelPicture, PictureState, int, int)[8];
    private int _drawnCount;
    /// <summary>
    /// Where the next picture goes on the target: in shelves from the bottom, each as tall as its
    /// first picture, and in a shelf in columns from the left, pictures stacked in a column while
    /// they fit (the small parts beside the large card).
    /// </summary>
    private int _shelfY, _shelfH, _columnX, _columnW, _columnY;

    /// <summary>Lets the pictures go once their panel is closed or another opens; the target, once no panel is open.</summary>
    private void KeepPicturesOf(HostPanel panel)
    {
        if (panel == _picturesOf) return;
        _picturesOf = panel;
        foreach (var p in Pictures) p.Release();
        if (panel != HostPanel.None || _target.Id == 0) return;
        Raylib.UnloadRenderTexture(_target);
        _target = default;
    }

    /// <summary>
    /// Draws the pictures of the open panel that do not show what the panel shows now; call at the
    /// start of the frame's drawing, before the window is cleared (outside the renderer's pass).
    /// </summary>
    public void PreparePictures()
    {
        var o = _overlays;
        KeepPicturesOf(o.Panel);
        if (_picturesUnavailable) return;
        bool panel = o.Panel is HostPanel.Gate or HostPanel.Parents or HostPanel.Video;
        // The banner's picture is checked first: in most frames it is all there is, and it stands.
        var banner = BannerShows ? BannerState() : default;
        bool drawBanner = BannerShows && (_banner.NeedsDrawing(banner) || !_banner.SpritesCurrent(TextureNow));
        if (!panel && !drawBanner) return;
        _preparing = true;
        _renderer.Begin(o.ScreenWidth, o.ScreenHeight);
        try
        {
            if (drawBanner) PaintBannerPicture(banner);
            if (o.Panel == HostPanel.Gate) PaintGate();
            else if (o.Panel == HostPanel.Video) PaintVideo(0);
            else if (o.Panel == HostPanel.Parents) PaintParents();
        }
        finally
        {
            FinishPictures();
            _preparing = false;
            _renderer.End();
            // Without a panel the target was only wanted for the banner's picture, which is copied now.
            if (o.Panel == HostPanel.None && _target.Id != 0)
            {
                Raylib.UnloadRenderTexture(_target);
                _target = default;
            }
        }
    }

    /// <summary>
    /// True when the caller is to draw the part now: into its picture (until <see cref="EndPicture"/>),
    /// or straight into the window when it has no picture. False: the picture shows it already
    /// (<see cref="ShowPicture"/> lays it over), or it is to be drawn straight later in the frame.
    /// </summary>
    private bool BeginPicture(PanelPicture p, in PictureState state)
    {
        if (!p.NeedsDrawing(state) && p.SpritesCurrent(TextureNow)) return false;
        p.Invalidate();
        // Only the frame's start draws pictures; later in the frame a part without one is drawn straight.
        if (!_preparing) return true;
        // A part that has a picture and changes (a slider being dragged) is drawn straight while it
        // changes and becomes a picture again once it has stood still a few frames: the frame of the
        // change then costs no more than the part itself, and the picture's frame nothing else.
        if (p.Texture.Id != 0 && !p.SteadyFor(state, SteadyFrames)) return false;
        int w = (int)state.Area.W, h = (int)state.Area.H;
        if (w <= 0 || h <= 0 || !Place(w, h, out int x, out int y)) return false;
        int th = _target.Texture.Height;
        // Window pixels of the area land on the target's pixels from (x, y) up, y down as in the window.
        float left = state.Area.X - x, bottom = state.Area.Y + h + y;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(left, left + _target.Texture.Width, bottom, bottom - th, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        p.Begin();
        _drawing = p;
        _drawn[_drawnCount++] = (p, state, x, y);
        return true;
    }

    /// <summary>Ends what <see cref="BeginPicture"/> began; the picture is copied once all of the frame's are drawn.</summary>
    private void EndPicture(PanelPicture p) => _drawing = p == _drawing ? null : _drawing;

    /// <summary>
    /// A place for a picture of w x h pixels on the target (bound, and cleared, by the frame's first
    /// picture); when the target is full, what is on it is copied first and it starts anew.
    /// </summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        if (_drawnCount > 0 && _drawnCount < _drawn.Length && Shelve(w, h, _target.Texture.Width, _target.Texture.Height, out x, out y)) return true;
        FinishPictures();
        x = y = 0;
        if (!EnsureTarget(w, h)) return false;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        _shelfY = 0;
        _shelfH = h;
        _columnX = 0;
        _columnW = w;
        _columnY = h;
        return true;
    }

    private bool Shelve(int w, int h, int tw, int th, out int x, out int y)
    {
        x = y = 0;
        if (_columnY + h <= _shelfY + _shelfH && _columnX + Math.Max(_columnW, w) <= tw)
        {
            (x, y) = (_columnX, _columnY);
            _columnW = Math.Max(_columnW, w);
        }
        else if (_columnX + _columnW + w <= tw && h <= _shelfH)
        {
            _columnX += _columnW;
            _columnW = w;
            (x, y) = (_columnX, _shelfY);
        }
        else if (_shelfY + _shelfH + h <= th && w <= tw)
        {
            _shelfY += _shelfH;
            _shelfH = h;
            _columnX = 0;
            _columnW = w;
            (x, y) = (0, _shelfY);
        }
        else return false;
        _columnY = y + h;
        return true;
    }

    /// <summary>Copies the pictures drawn on the target into their textures (the first copy waits for the drawing) and lets the target go.</summary>
    private void FinishPictures()
    {
        _drawing = null;
        if (_drawnCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < _drawnCount; i++)
        {
            var (p, state, x, y) = _drawn[i];
            int w = (int)state.Area.W, h = (int)state.Area.H;
            if (p.Texture.Id != 0 && (p.Texture.Width != w || p.Texture.Height != h)) p.Release();
            if (p.Texture.Id == 0) p.Texture = SpriteTextures.PlainTexture(w, h);
            if (p.Texture.Id != 0 && GlDirect.CopyFramebufferTo(p.Texture.Id, x, y, w, h)) p.Drawn(state);
            // Without a copy the parts are drawn straight from now on.
            else _picturesUnavailable = true;
            _drawn[i] = default;
        }
        _drawnCount = 0;
        Raylib.EndTextureMode();
    }

    /// <summary>Lays the part's picture over the window where the part is (not while the pictures are prepared).</summary>
    private void ShowPicture(PanelPicture p)
    {
        if (!_preparing && p.Valid && p.Texture.Id != 0) LayOver(p.Texture, p.State.Area);
    }

    /// <summary>A picture of the area's size, rows bottom first, over the area.</summary>
    private void LayOver(Texture2D picture, Box area)
    {
        var (world, local) = PixelSpace(area);
        _verts.Clear();
        ImageGeometry.Build(_verts, local, false, FillMethod.Horizontal, 0, 1);
        for (int i = 0; i < _verts.Count; i++)
        {
            var t = _verts[i].Uv;
            _verts[i] = _verts[i] with { Uv = new Vector2(t.X, 1 - t.Y) };
        }
        _renderer.Emit(picture, _verts, world, EngineColor.White, Vector2.Zero);
    }

    /// <summary>
    /// The shared target: as large as the window while a panel is open, so all of a frame's pictures
    /// fit on it; without one only the banner is drawn on it, and it is the banner's size.
    /// </summary>
    private bool EnsureTarget(int w, int h)
    {
        var o = _overlays;
        bool panel = o.Panel != HostPanel.None;
        int tw = panel ? Math.Max(w, o.ScreenWidth) : w, th = panel ? Math.Max(h, o.ScreenHeight) : h;
        if (_target.Id != 0 && _target.Texture.Width == tw && _target.Texture.Height == th) return true;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = SpriteTextures.ColourTarget(tw, th);
        if (_target.Id != 0 && GlDirect.CopiesAvailable) return true;
        _picturesUnavailable = true;
        return false;
    }

    private HostPictureStates? _states;
    private HostPictureStates States => _states ??= new HostPictureStates(_overlays, T);
}
