using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Engine;
using EngineColor = ScoopKitchen.Engine.Color;
using Image = ScoopKitchen.Engine.Image;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list, back to front. Every item becomes textured triangles in window
/// pixels: local rectangle → world (its matrix carries position, rotation, scale and pivot) →
/// canvas units to pixels (origin at the centre, y flipped). Everything is premultiplied alpha,
/// drawn with the matching blend mode, so edges never get dark fringes.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>A held button's pictures are drawn at this brightness.</summary>
    public const float PressedShade = 0.85f;

    private readonly SpriteTextures _textures;
    private readonly GameFont _font;
    private readonly GameLog _log;
    private readonly List<TexVertex> _verts = new();
    private readonly HashSet<string> _failures = new(StringComparer.Ordinal);
    private int _screenW, _screenH;
    /// <summary>Canvas units (origin at the centre, y up) to window pixels (origin top-left, y down).</summary>
    private Matrix3x2 _toPixels = Matrix3x2.Identity;

    public SceneRenderer(SpriteTextures textures, GameFont font, GameLog log)
    {
        _textures = textures;
        _font = font;
        _log = log;
    }

    public GameFont Font => _font;
    /// <summary>Antialiased shapes drawn into the same batch (the window has no multisampling).</summary>
    public SmoothShapes Shapes { get; } = new(new RlglShapeSink());
    /// <summary>Texture changes in the batch since <see cref="Begin"/>: each is one draw call.</summary>
    public int DrawCalls { get; private set; }
    private uint _lastTexture;
    public SpriteTextures Textures => _textures;

    /// <summary>Starts a premultiplied drawing pass for a window of this size (the host painter uses it too).</summary>
    public void Begin(int screenW, int screenH)
    {
        SetScreen(screenW, screenH);
        // What a group drawn before the frame began sent counts with the frame.
        DrawCalls = _callsBeforeBegin;
        _callsBeforeBegin = 0;
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>The window's size and what follows from it, without touching GL.</summary>
    private void SetScreen(int screenW, int screenH)
    {
        _screenW = screenW;
        _screenH = screenH;
        _lastTexture = uint.MaxValue;
        _textures.SetWindowScale(screenH / GameEngine.CanvasHeight);
        float s = screenH / GameEngine.CanvasHeight;
        _toPixels = new Matrix3x2(s, 0, 0, -s, screenW * 0.5f, screenH * 0.5f);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Ends what Begin of this renderer began")]
    public void End() => Raylib.EndBlendMode();

    public void Draw(IReadOnlyList<DrawItem> items)
    {
        WantSprites(items, 0, items.Count);
        _inFrame = true;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                if (_outerTarget != null && items[i].NotInCaptures) continue;
                if (items[i].Group != null) { i = DrawGroup(items, i) - 1; continue; }
                DrawItemClipped(items[i]);
            }
            SetClip(false, default);
        }
        finally
        {
            _inFrame = false;
            _ready = null;
        }
    }

    /// <summary>First the sprites the items need anew (a scene just started, the window grew): made together, in parallel.</summary>
    private void WantSprites(IReadOnlyList<DrawItem> items, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var item = items[i];
            if (item.Kind != DrawKind.Image || item.Component is not Image { sprite: { Texture: null } sprite } img || item.Color.a <= 0) continue;
            var rect = new LocalRect(item.X, item.Y, item.W, item.H);
            if (img.preserveAspect) rect = ImageGeometry.FitAspect(rect, sprite.Width, sprite.Height);
            // An image that changes its picture shows the one it had until the new one is made.
            float ppu = WantedScale(item.World, rect, sprite.Width, sprite.Height);
            _textures.Want(sprite, ppu, wait: !ShowsOther(img, sprite) && _textures.WaitsFor(sprite, ppu));
        }
        _textures.LoadWanted();
    }

    /// <summary>Draws one item inside its clip (a scroll view's viewport).</summary>
    private void DrawItemClipped(in DrawItem item)
    {
        SetClip(item.Clipped, item.Clip);
        try
        {
            switch (item.Kind)
            {
                case DrawKind.Image: DrawImage(item); break;
                case DrawKind.RawImage: DrawRawImage(item); break;
                case DrawKind.Label: DrawLabel(item); break;
                case DrawKind.Particles: DrawParticles(item); break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var key = item.Kind + " " + item.Object?.Path;
            if (_failures.Add(key)) _log.Warning($"Drawing {key} failed: {e.Message}");
        }
    }

    private float CanvasScale => _screenH / GameEngine.CanvasHeight;

    private void DrawImage(in DrawItem item)
    {
        var img = (Image)item.Component;
        var sprite = img.sprite;
        if (sprite is null || item.Color.a <= 0) return;
        var rect = new LocalRect(item.X, item.Y, item.W, item.H);
        if (img.preserveAspect) rect = ImageGeometry.FitAspect(rect, sprite.Width, sprite.Height);
        SpriteTexture? tex;
        if (sprite.Texture is { } picture) tex = _textures.Get(picture) is { } raw ? raw : null;
        else
        {
            float ppu = WantedScale(item.World, rect, sprite.Width, sprite.Height);
            var shown = _shown.GetOrCreateValue(img);
            tex = shown.Sprite is { } before && before != sprite ? _textures.TryGet(sprite, ppu) ?? _textures.TryGet(before, ppu) : null;
            if (tex is null) tex = _textures.WaitsFor(sprite, ppu) ? _textures.Get(sprite, ppu) : _textures.TryGet(sprite, ppu);
            else if (_textures.IsReady(sprite)) shown.Sprite = sprite;
            if (shown.Sprite is null && tex != null) shown.Sprite = sprite;
        }
        if (tex is null) return;
        if (!img.filled || img.fillAmount >= 1f && img.fillMethod != FillMethod.Radial360)
        {
            EmitQuad(tex.Value, rect, item.World, Shade(item.Color, item.Pressed));
            return;
        }
        _verts.Clear();
        ImageGeometry.Build(_verts, rect, img.filled, img.fillMethod, img.fillOrigin, img.fillAmount);
        Emit(tex.Value, _verts, item.World, Shade(item.Color, item.Pressed), Vector2.Zero);
    }

    /// <summary>The sprite an image showed last, so a change of picture never waits for the rasteriser.</summary>
    private sealed class Shown
    {
        public Sprite? Sprite;
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Image, Shown> _shown = new();

    private bool ShowsOther(Image img, Sprite sprite) =>
        _shown.TryGetValue(img, out var s) && s.Sprite is { } before && before != sprite && _textures.IsReady(before);

    private void DrawRawImage(in DrawItem item)
    {
        var raw = (RawImage)item.Component;
        if (raw.texture is null || item.Color.a <= 0 || raw.asMask) return;
        var tex = _textures.Get(raw.texture);
        if (tex is null) return;
        // Its pixels change in place (the texture keeps its name): the version tells a recording so.
        _recording?.Add(raw.texture.Version);
        _verts.Clear();
        ImageGeometry.Build(_verts, new LocalRect(item.X, item.Y, item.W, item.H), false, FillMethod.Horizontal, 0, 1);
        Emit(tex.Value, _verts, item.World, Shade(item.Color, item.Pressed), Vector2.Zero);
    }

    /// <summary>A label's laid-out glyphs, kept until its text, size, alignment or rectangle changes.</summary>
    private sealed class LabelLayout
    {
        public string Text = "";
        public float FontSize;
        public TextAlign Align;
        public LocalRect Rect;
        public readonly List<TexVertex> Verts = new();
        /// <summary>The label with its outline, drawn once into a texture (see SceneRenderer.Labels.cs).</summary>
        public OutlinedLabel? Outlined;
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, LabelLayout> _layouts = new();

    private LabelLayout LayoutOf(Label label, LocalRect rect)
    {
        var l = _layouts.GetOrCreateValue(label);
        if (l.Verts.Count == 0 || l.Text != label.text || l.FontSize != label.fontSize || l.Align != label.align || l.Rect != rect)
        {
            l.Text = label.text;
            l.FontSize = label.fontSize;
            l.Align = label.align;
            l.Rect = rect;
            l.Verts.Clear();
            _font.Layout(l.Verts, label.text, label.fontSize, label.align, rect);
        }
        return l;
    }

    partial void DrawParticleSystem(DrawItem item);

    private void DrawParticles(in DrawItem item) => DrawParticleSystem(item);

    /// <summary>
    /// Pixels per sprite unit the image is drawn at: never less than the sprite's nominal size on
    /// this window, more when it is stretched or scaled up.
    /// </summary>
    private float WantedScale(Matrix3x2 world, LocalRect rect, float spriteW, float spriteH)
    {
        var px = ImageGeometry.PixelScale(world, _screenH);
        float sx = spriteW > 0 ? MathF.Abs(rect.W) * px.X / spriteW : 0;
        float sy = spriteH > 0 ? MathF.Abs(rect.H) * px.Y / spriteH : 0;
        return MathF.Max(CanvasScale, MathF.Max(sx, sy));
    }

    private static EngineColor Shade(EngineColor c, bool pressed) =>
        pressed ? new EngineColor(c.r * PressedShade, c.g * PressedShade, c.b * PressedShade, c.a) : c;

    /// <summary>Straight colour to premultiplied bytes.</summary>
    public static (byte r, byte g, byte b, byte a) Premultiplied(EngineColor c)
    {
        float a = Math.Clamp(c.a, 0, 1);
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (B(Math.Clamp(c.r, 0, 1) * a), B(Math.Clamp(c.g, 0, 1) * a), B(Math.Clamp(c.b, 0, 1) * a), B(a));
    }

    /// <summary>Draws triangles in local units under the world matrix, shifted by <paramref name="offset"/> local units.</summary>
    public void Emit(SpriteTexture tex, List<TexVertex> verts, Matrix3x2 world, EngineColor color, Vector2 offset)
        => EmitPixels(tex, verts, world * _toPixels, color, offset);

    /// <summary>Draws triangles in local units under a matrix straight to pixels (of the window or of a texture being drawn into).</summary>
    private void EmitPixels(SpriteTexture picture, List<TexVertex> verts, Matrix3x2 toPixels, EngineColor color, Vector2 offset)
    {
        if (verts.Count == 0) return;
        var (r, g, b, a) = Premultiplied(color);
        if (a == 0) return;
        if (_recording is { } rec)
        {
            Record(rec, picture, r, g, b, a, toPixels);
            Record(rec, offset.X, offset.Y);
            foreach (var v in verts) Record(rec, v.Position.X, v.Position.Y, v.Uv.X, v.Uv.Y);
            return;
        }
        var tex = picture.Texture;
        // rlgl keeps the texture only for quads begun after it is set (a change of primitive
        // starts a draw with the default texture), so triangles go out as quads whose last corner repeats.
        if (tex.Id != _lastTexture) { DrawCalls++; _lastTexture = tex.Id; }
        const int chunk = 3 * 256;
        for (int start = 0; start < verts.Count; start += chunk)
        {
            int end = Math.Min(verts.Count, start + chunk);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            for (int i = start; i + 2 < end; i += 3)
            {
                Vertex(verts[i], picture, toPixels, offset);
                Vertex(verts[i + 1], picture, toPixels, offset);
                Vertex(verts[i + 2], picture, toPixels, offset);
                Vertex(verts[i + 2], picture, toPixels, offset);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in TexVertex v, in SpriteTexture picture, in Matrix3x2 toPixels, Vector2 offset)
    {
        var p = Vector2.Transform(v.Position + offset, toPixels);
        var uv = picture.Map(v.Uv);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Draws the whole texture over a local rectangle as one quad: four corners, transformed once each.</summary>
    public void EmitQuad(SpriteTexture tex, LocalRect r, Matrix3x2 world, EngineColor color)
    {
        var (cr, cg, cb, ca) = Premultiplied(color);
        if (ca == 0 || r.W == 0 || r.H == 0) return;
        var m = world * _toPixels;
        if (_recording is { } rec)
        {
            Record(rec, tex, cr, cg, cb, ca, m);
            Record(rec, r.X, r.Y, r.W, r.H);
            return;
        }
        BeginQuads(tex.Texture, 1);
        Rlgl.Color4ub(cr, cg, cb, ca);
        Corners(m, r.X, r.Y, r.X + r.W, r.Y + r.H, tex.Uv);
        Rlgl.End();
    }

    /// <summary>Starts quads of one texture with room for <paramref name="quads"/> of them in the batch.</summary>
    private void BeginQuads(Texture2D tex, int quads)
    {
        if (tex.Id != _lastTexture) { DrawCalls++; _lastTexture = tex.Id; }
        Rlgl.CheckRenderBatchLimit(quads * 4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// <summary>
    /// One quad's corners (local x0..x1, y0..y1), counter-clockwise on screen, showing the part
    /// <paramref name="uv"/> (left, top, right, bottom) of the texture, v down.
    /// </summary>
    private static void Corners(in Matrix3x2 m, float x0, float y0, float x1, float y1, Vector4 uv)
    {
        var a = Vector2.Transform(new Vector2(x0, y1), m);
        var b = Vector2.Transform(new Vector2(x0, y0), m);
        var c = Vector2.Transform(new Vector2(x1, y0), m);
        var d = Vector2.Transform(new Vector2(x1, y1), m);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex2f(d.X, d.Y);
    }
}
