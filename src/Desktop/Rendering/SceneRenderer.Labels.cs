using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Engine;
using EngineColor = ScoopKitchen.Engine.Color;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// A label and its outline drawn once into a texture, kept until what it shows changes: drawn into a
/// render target, then copied into a plain texture and the target let go (see
/// <see cref="SpriteTextures.CopyBoundTarget"/>); the target is kept only when no copy could be made.
/// </summary>
internal sealed class OutlinedLabel : IDisposable
{
    public RenderTexture2D Target;
    public Texture2D Picture;
    public string Text = "";
    public float FontSize, Outline, PixelScale;
    public TextAlign Align;
    public LocalRect Rect;
    public EngineColor Color, OutlineColor;

    /// <summary>What the label is drawn from.</summary>
    public Texture2D Shown => Picture.Id != 0 ? Picture : Target.Texture;

    public void Dispose()
    {
        if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
        if (Picture.Id != 0) Raylib.UnloadTexture(Picture);
        Target = default;
        Picture = default;
    }
}

internal sealed partial class SceneRenderer
{
    /// <summary>Outline copies around the circle: enough that a thick outline stays round on screen.</summary>
    private static int OutlineCopies(float px) => px < 1.5f ? 8 : px < 4 ? 12 : 16;

    /// <summary>Outlined labels whose texture is held (released when the label is gone).</summary>
    private readonly List<(WeakReference<Label> label, OutlinedLabel texture)> _outlined = new();

    private void DrawLabel(in DrawItem item)
    {
        var label = (Label)item.Component;
        if (string.IsNullOrEmpty(label.text) || item.Color.a <= 0) return;
        var rect = new LocalRect(item.X, item.Y, item.W, item.H);
        var layout = LayoutOf(label, rect);
        var verts = layout.Verts;
        if (verts.Count == 0) return;
        if (label.outline > 0)
        {
            // The outline's copies and the text go into a texture once; each frame draws one quad of it.
            var outlined = OutlinedOf(label, layout, rect, OutlineScale(item));
            if (outlined != null)
            {
                float fade = item.Color.a / MathF.Max(1e-6f, label.color.a);
                var tint = item.Pressed ? new EngineColor(PressedShade, PressedShade, PressedShade, fade) : new EngineColor(1, 1, 1, fade);
                float m = label.outline;
                var r = new LocalRect(rect.X - m, rect.Y - m, rect.W + 2 * m, rect.H + 2 * m);
                EmitFlippedQuad(outlined.Shown, r, item.World, tint);
                return;
            }
            var oc = label.outlineColor;
            var outline = Shade(oc with { a = oc.a * (item.Color.a / MathF.Max(1e-6f, label.color.a)) }, item.Pressed);
            int copies = OutlineCopies(label.outline * CanvasScale);
            for (int i = 0; i < copies; i++)
            {
                float a = i * MathF.Tau / copies;
                Emit(_font.Texture, verts, item.World, outline, new Vector2(MathF.Cos(a), MathF.Sin(a)) * label.outline);
            }
        }
        Emit(_font.Texture, verts, item.World, Shade(item.Color, item.Pressed), Vector2.Zero);
    }

    /// <summary>
    /// The pixels per unit an outlined label's texture is drawn at: never below the canvas's own
    /// scale, so a label popping in (a panel growing from small) is drawn once at the size it comes
    /// to, not again at every step of its growth.
    /// </summary>
    private float OutlineScale(in DrawItem item)
    {
        var px = ImageGeometry.PixelScale(item.World, _screenH);
        return MathF.Max(MathF.Max(px.X, px.Y), CanvasScale);
    }

    /// <summary>
    /// Before the window's frame begins: draws the textures of the outlined labels in the list that
    /// show something new (a panel opening, a text changing). Drawn in the frame, each would bind a
    /// render target in the middle of the window's drawing, and software GL hands the window's scene
    /// to its threads at every such change; here they go before the window holds anything.
    /// </summary>
    public void PrepareLabels(IReadOnlyList<DrawItem> items, int screenW, int screenH)
    {
        if (_outerTarget != null) return;
        SetScreen(screenW, screenH);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Kind != DrawKind.Label || item.Component is not Label { outline: > 0 } label
                || string.IsNullOrEmpty(label.text) || item.Color.a <= 0) continue;
            var rect = new LocalRect(item.X, item.Y, item.W, item.H);
            var layout = LayoutOf(label, rect);
            if (layout.Verts.Count > 0) OutlinedOf(label, layout, rect, OutlineScale(item));
        }
    }

    /// <summary>The label's texture, drawn anew when its text, colours, rectangle or drawn scale (beyond a little) changed; null when too big.</summary>
    private OutlinedLabel? OutlinedOf(Label label, LabelLayout layout, LocalRect rect, float scale)
    {
        var o = layout.Outlined;
        bool same = o != null && o.Text == label.text && o.FontSize == label.fontSize && o.Align == label.align && o.Rect == rect &&
            o.Outline == label.outline && o.Color == label.color && o.OutlineColor == label.outlineColor &&
            scale <= o.PixelScale * 1.15f && scale >= o.PixelScale / 1.5f;
        if (same) return o;
        float m = label.outline;
        int w = (int)MathF.Ceiling((rect.W + 2 * m) * scale), h = (int)MathF.Ceiling((rect.H + 2 * m) * scale);
        if (w <= 0 || h <= 0 || w > RasterSize.MaxSide || h > RasterSize.MaxSide) return null;
        if (o == null)
        {
            o = new OutlinedLabel();
            layout.Outlined = o;
            _outlined.Add((new WeakReference<Label>(label), o));
        }
        if (o.Target.Id == 0 || o.Target.Texture.Width != w || o.Target.Texture.Height != h)
        {
            if (o.Target.Id != 0) Raylib.UnloadRenderTexture(o.Target);
            // Colour only: a label's outline needs no depth buffer, and the target is made in half the time.
            o.Target = SpriteTextures.ColourTarget(w, h);
            // Without a target the outline is drawn copy by copy, as for a label too big for one.
            if (o.Target.Id == 0)
            {
                o.Dispose();
                return null;
            }
        }
        o.Text = label.text; o.FontSize = label.fontSize; o.Align = label.align; o.Rect = rect;
        o.Outline = m; o.Color = label.color; o.OutlineColor = label.outlineColor; o.PixelScale = scale;

        if (InWindow) TargetSwitches++;
        // Local units to the texture's pixels: the outlined rectangle fills it, y down.
        var toPixels = new Matrix3x2(scale, 0, 0, -scale, (m - rect.X) * scale, (rect.Y + rect.H + m) * scale);
        Raylib.BeginTextureMode(o.Target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        int copies = OutlineCopies(m * scale);
        for (int i = 0; i < copies; i++)
        {
            float a = i * MathF.Tau / copies;
            EmitPixels(_font.Texture, layout.Verts, toPixels, label.outlineColor, new Vector2(MathF.Cos(a), MathF.Sin(a)) * m);
        }
        EmitPixels(_font.Texture, layout.Verts, toPixels, label.color, Vector2.Zero);
        Raylib.EndBlendMode();
        bool copied = SpriteTextures.CopyBoundTarget(ref o.Picture, w, h);
        Raylib.EndTextureMode();
        if (copied)
        {
            Raylib.UnloadRenderTexture(o.Target);
            o.Target = default;
        }
        // Back to the capture being drawn, if any, or the window; both draw premultiplied.
        BeginOuter();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _lastTexture = uint.MaxValue;
        return o;
    }

    /// <summary>A render texture over a local rectangle: its rows are stored bottom first, so v runs up.</summary>
    private void EmitFlippedQuad(Texture2D tex, LocalRect r, Matrix3x2 world, EngineColor color)
    {
        var (cr, cg, cb, ca) = Premultiplied(color);
        if (ca == 0) return;
        var m = world * _toPixels;
        BeginQuads(tex, 1);
        Rlgl.Color4ub(cr, cg, cb, ca);
        var a = Vector2.Transform(new Vector2(r.X, r.Y + r.H), m);
        var b = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X + r.W, r.Y), m);
        var d = Vector2.Transform(new Vector2(r.X + r.W, r.Y + r.H), m);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    /// <summary>Releases the textures of labels that are gone (once a frame, after drawing).</summary>
    public void EndFrame()
    {
        for (int i = _outlined.Count - 1; i >= 0; i--)
        {
            var (label, texture) = _outlined[i];
            if (label.TryGetTarget(out var l) && !l.IsDestroyed) continue;
            texture.Dispose();
            _outlined.RemoveAt(i);
        }
    }
}
