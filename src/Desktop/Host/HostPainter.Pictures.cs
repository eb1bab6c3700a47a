using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Desktop.Rendering;
using ScoopKitchen.Engine;
using EngineColor = ScoopKitchen.Engine.Color;

namespace ScoopKitchen.Desktop.Host;

/// <summary>
/// The gate's and the parents' corner's parts as pictures (<see cref="PanelPicture"/>): each is
/// drawn into one shared render target, in window pixels as it would be drawn on screen, copied
/// into a texture of its own, and laid over pixel for pixel while it stays the same. Pictures that
/// must be drawn (again) are drawn before the game's scene (<see cref="PreparePictures"/>): the
/// copy then waits for the small target alone, not for the window's drawing so far. Where no target
/// or copy can be made, the parts are drawn straight into the window in every frame.
/// </summary>
internal sealed partial class HostPainter
{
    private RenderTexture2D _target;
    private PanelPicture? _drawing;
    private bool _picturesUnavailable;
    /// <summary>True while <see cref="PreparePictures"/> runs: only pictures are drawn, nothing into the window.</summary>
    private bool _preparing;
    private HostPanel _picturesOf;
    private Func<Sprite, float, uint>? _textureNow;

    private readonly PanelPicture _gateCard = new(), _gateButton = new(),
        _cornerCard = new(), _music = new(), _sound = new(), _ads = new(), _photos = new(), _question = new();

    private PanelPicture[]? _pictures;

    /// <summary>The pictures of the panels, for counting how often each is drawn.</summary>
    internal PanelPicture[] Pictures => _pictures ??= [_gateCard, _gateButton, _cornerCard, _music, _sound, _ads, _photos, _question];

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
        if (_picturesUnavailable || o.Panel is not (HostPanel.Gate or HostPanel.Parents)) return;
        _preparing = true;
        _renderer.Begin(o.ScreenWidth, o.ScreenHeight);
        try
        {
            if (o.Panel == HostPanel.Gate) PaintGate();
            else PaintParents();
        }
        finally
        {
            _preparing = false;
            _renderer.End();
        }
    }

    /// <summary>
    /// True when the caller is to draw the part now: into its picture (until <see cref="EndPicture"/>),
    /// or straight into the window when there are no pictures. False: the picture shows it already
    /// (<see cref="ShowPicture"/> lays it over).
    /// </summary>
    private bool BeginPicture(PanelPicture p, in PictureState state)
    {
        _textureNow ??= (sprite, scale) => _renderer.Textures.TryGet(sprite, scale)?.Id ?? 0;
        if (!p.NeedsDrawing(state) && p.SpritesCurrent(_textureNow)) return false;
        p.Invalidate();
        int w = (int)state.Area.W, h = (int)state.Area.H;
        if (_picturesUnavailable || w <= 0 || h <= 0 || !EnsureTarget(w, h)) return !_preparing;
        int tw = _target.Texture.Width, th = _target.Texture.Height;
        Raylib.BeginTextureMode(_target);
        // Window pixels of the area land on the target's lower-left w x h pixels, y down as in the window.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(state.Area.X, state.Area.X + tw, state.Area.Y + h, state.Area.Y + h - th, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        p.Begin();
        _drawing = p;
        return true;
    }

    /// <summary>Ends what <see cref="BeginPicture"/> began: the picture is kept.</summary>
    private void EndPicture(PanelPicture p, in PictureState state)
    {
        if (_drawing != p) return;
        _drawing = null;
        int w = (int)state.Area.W, h = (int)state.Area.H;
        bool copied = SpriteTextures.CopyBoundTarget(ref p.Texture, w, h);
        Raylib.EndTextureMode();
        if (copied)
        {
            p.Drawn(state);
            return;
        }
        // No copy: the parts are drawn straight from now on; drawn in the frame already, this one shows the target itself.
        _picturesUnavailable = true;
        if (!_preparing) LayOver(_target.Texture, state.Area, _target.Texture.Width, _target.Texture.Height);
    }

    /// <summary>Lays the part's picture over the window where the part is (not while the pictures are prepared).</summary>
    private void ShowPicture(PanelPicture p)
    {
        if (!_preparing && p.Valid && p.Texture.Id != 0) LayOver(p.Texture, p.State.Area, p.Texture.Width, p.Texture.Height);
    }

    /// <summary>A picture of <paramref name="tw"/> x <paramref name="th"/> pixels whose lower-left part holds the area, rows bottom first.</summary>
    private void LayOver(Texture2D picture, Box area, int tw, int th)
    {
        var (world, local) = PixelSpace(area);
        float u = area.W / tw, v = area.H / th;
        _verts.Clear();
        ImageGeometry.Build(_verts, local, false, FillMethod.Horizontal, 0, 1);
        for (int i = 0; i < _verts.Count; i++)
        {
            var t = _verts[i].Uv;
            _verts[i] = _verts[i] with { Uv = new Vector2(t.X * u, (1 - t.Y) * v) };
        }
        _renderer.Emit(picture, _verts, world, EngineColor.White, Vector2.Zero);
    }

    /// <summary>The shared target, at least this large (grown in steps of 64 pixels, never beyond the window).</summary>
    private bool EnsureTarget(int w, int h)
    {
        var o = _overlays;
        if (_target.Id != 0 && _target.Texture.Width >= w && _target.Texture.Height >= h) return true;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = SpriteTextures.ColourTarget(Math.Min(o.ScreenWidth, (w + 63) / 64 * 64), Math.Min(o.ScreenHeight, (h + 63) / 64 * 64));
        if (_target.Id != 0 && GlDirect.CopiesAvailable) return true;
        _picturesUnavailable = true;
        return false;
    }

    /// <summary>The window pixels around a panel's box, as a picture's area.</summary>
    private Box Area(Box b, float margin) => PictureState.Around(b, margin, _overlays.ScreenWidth, _overlays.ScreenHeight);
}
