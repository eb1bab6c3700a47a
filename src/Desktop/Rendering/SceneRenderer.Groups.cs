using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Engine;
using EngineColor = ScoopKitchen.Engine.Color;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Clipping to scroll-view viewports, and cut-out groups: a group (an ice cream with its
/// decorations) is drawn into a render texture of the target's size, shaded along its cuts and
/// erased where its mask is opaque, then laid over the picture, so what lies behind shows through.
/// </summary>
internal sealed partial class SceneRenderer
{
    private const int GlZero = 0, GlOne = 1, GlOneMinusSrcAlpha = 0x0303, GlDstAlpha = 0x0304, GlFuncAdd = 0x8006;

    private bool _clipOn;
    private Vector4 _clipNow;
    private RenderTexture2D _groupTarget, _captureGroupTarget;
    /// <summary>The off-screen target being drawn into (a capture), or null for the window.</summary>
    private RenderTexture2D? _outerTarget;

    private void SetClip(bool clipped, Vector4 clip)
    {
        if (clipped == _clipOn && (!clipped || clip == _clipNow)) return;
        Rlgl.DrawRenderBatchActive();
        _clipOn = clipped;
        _clipNow = clip;
        if (!clipped) { Rlgl.DisableScissorTest(); return; }
        var a = ImageGeometry.CanvasToPixels(new Vector2(clip.X, clip.W), _screenW, _screenH);
        var b = ImageGeometry.CanvasToPixels(new Vector2(clip.Z, clip.Y), _screenW, _screenH);
        int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(b.X) - x), h = Math.Max(0, (int)MathF.Ceiling(b.Y) - y);
        Rlgl.EnableScissorTest();
        // Scissor boxes count from the target's bottom edge; a capture target is drawn with its top row first.
        Rlgl.Scissor(x, _outerTarget != null ? y : _screenH - (y + h), w, h);
    }

    /// <summary>Draws the run of items of one cut-out group starting at <paramref name="start"/>; returns the index after it.</summary>
    private int DrawGroup(IReadOnlyList<DrawItem> items, int start)
    {
        var group = items[start].Group!;
        int end = start;
        while (end < items.Count && items[end].Group == group) end++;
        var maskTex = group.mask is { texture: { } t } m && m.SceneObject.Rect != null ? _textures.Get(t) : null;
        // What is drawn so far goes to its target before a new render texture rebinds the framebuffer.
        SetClip(false, default);
        Rlgl.DrawRenderBatchActive();
        bool made = false;
        if (maskTex is null || !EnsureGroupTarget(out made))
        {
            if (made) BeginOuter();
            for (int i = start; i < end; i++) DrawItemClipped(items[i]);
            return end;
        }
        Raylib.EndBlendMode();
        var groupTarget = _outerTarget != null ? _captureGroupTarget : _groupTarget;
        Raylib.BeginTextureMode(groupTarget);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = start; i < end; i++) DrawItemClipped(items[i]);
        SetClip(false, default);

        var maskObj = group.mask!.SceneObject;
        var (mx, my, mw, mh) = maskObj.Rect!.LocalRect();
        var world = maskObj.WorldMatrix;
        _verts.Clear();
        ImageGeometry.Build(_verts, new LocalRect(mx, my, mw, mh), false, FillMethod.Horizontal, 0, 1);
        if (group.rimColor.a > 0 && group.rimWidth > 0)
        {
            // The edge of a bite: the mask moved around a small circle, painted only over what is
            // there, leaves an outline along every cut once the bite itself is cleared.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendFactorsSeparate(GlDstAlpha, GlOneMinusSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            const int copies = 12;
            for (int k = 0; k < copies; k++)
            {
                float a = k * MathF.Tau / copies;
                Emit(maskTex.Value, _verts, world, group.rimColor, new Vector2(MathF.Cos(a), MathF.Sin(a)) * group.rimWidth);
            }
        }
        // Then the bites themselves are cleared.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(GlZero, GlOneMinusSrcAlpha, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Emit(maskTex.Value, _verts, world, EngineColor.White, Vector2.Zero);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        BeginOuter();

        // Lay the group over the picture (render textures hold their rows bottom first).
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _verts.Clear();
        float hw = GameEngine.CanvasHeight * _screenW / _screenH / 2, hh = GameEngine.CanvasHeight / 2;
        var whole = new LocalRect(-hw, -hh, hw * 2, hh * 2);
        ImageGeometry.Build(_verts, whole, false, FillMethod.Horizontal, 0, 1);
        for (int i = 0; i < _verts.Count; i++) _verts[i] = _verts[i] with { Uv = new Vector2(_verts[i].Uv.X, 1 - _verts[i].Uv.Y) };
        Emit(groupTarget.Texture, _verts, Matrix3x2.Identity, EngineColor.White, Vector2.Zero);
        return end;
    }

    private bool EnsureGroupTarget(out bool made)
    {
        made = false;
        // A capture draws its groups into a target of its own size, kept for the next capture,
        // so the window's target is not made anew at each size.
        ref var target = ref _outerTarget != null ? ref _captureGroupTarget : ref _groupTarget;
        if (target.Id != 0 && target.Texture.Width == _screenW && target.Texture.Height == _screenH) return true;
        made = true;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = SpriteTextures.ColourTarget(_screenW, _screenH);
        return target.Id != 0;
    }

    /// <summary>
    /// Draws again into the capture target, if one is being drawn. Its projection is turned upside
    /// down, so the target holds its rows top first, as uploaded textures do: the photo is drawn from
    /// the target itself, without reading it back into a texture of its own.
    /// </summary>
    private void BeginOuter()
    {
        if (_outerTarget is not { } outer) return;
        Raylib.BeginTextureMode(outer);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, outer.Texture.Width, 0, outer.Texture.Height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>
    /// Draws the draw list into a new off-screen target of the given size and reads it back once,
    /// rows top first as the target holds them, into memory outside the managed heap that the new
    /// texture keeps and a save shares. Sprites keep the textures they have. The target becomes the
    /// new texture's picture on the card, so showing the capture uploads nothing.
    /// </summary>
    public Engine.Texture Capture(IReadOnlyList<DrawItem> items, int width, int height, TextureFormat format, Raylib_cs.Color backdrop)
    {
        Rlgl.DrawRenderBatchActive();
        var target = _textures.TakeCaptureTarget(width, height);
        int keepW = _screenW, keepH = _screenH;
        if (target.Id == 0)
        {
            // No target to draw into: the picture is the backdrop alone.
            var empty = new Engine.Texture(width, height, format);
            var px = empty.Pixels;
            for (int i = 0; i < px.Length; i += 4) { px[i] = backdrop.R; px[i + 1] = backdrop.G; px[i + 2] = backdrop.B; px[i + 3] = 255; }
            empty.Apply();
            _log.Warning($"A capture of {width} x {height} found no render target; the picture is empty");
            return empty;
        }
        Engine.Texture? texture = null;
        bool adopted = false;
        var pixels = new PixelSnapshot(width, height, format != TextureFormat.RGB24, rowsTopFirst: true);
        try
        {
            _outerTarget = target;
            _textures.KeepSizes = true;
            BeginOuter();
            Raylib.ClearBackground(backdrop);
            Rlgl.DrawRenderBatchActive();
            Begin(width, height);
            // The backdrop is opaque and everything is laid over it premultiplied (alpha becomes
            // a + 1 - a), so every pixel stays opaque without a pass of its own.
            Draw(items);
            Rlgl.DrawRenderBatchActive();
            End();
            if (GlDirect.Available)
            {
                // Straight into the picture's memory, in the target's row order.
                GlDirect.ReadPixels(width, height, pixels.Writable);
                Raylib.EndTextureMode();
            }
            else
            {
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                try
                {
                    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    unsafe { new ReadOnlySpan<byte>(image.Data, width * height * 4).CopyTo(pixels.Writable); }
                }
                finally { Raylib.UnloadImage(image); }
            }
            texture = new Engine.Texture(pixels, format);
            texture.Apply();
            _textures.Adopt(texture, target);
            adopted = true;
        }
        finally
        {
            _outerTarget = null;
            _textures.KeepSizes = false;
            _screenW = keepW;
            _screenH = keepH;
            if (!adopted) Raylib.UnloadRenderTexture(target);
            if (texture is null) pixels.Dispose();
        }
        return texture;
    }

    public void DisposeTargets()
    {
        if (_groupTarget.Id != 0) Raylib.UnloadRenderTexture(_groupTarget);
        if (_captureGroupTarget.Id != 0) Raylib.UnloadRenderTexture(_captureGroupTarget);
        _groupTarget = _captureGroupTarget = default;
    }
}
