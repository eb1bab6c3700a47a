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
    private RenderTexture2D _groupTarget;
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
        // Scissor boxes count from the target's bottom edge.
        Rlgl.Scissor(x, _screenH - (y + h), w, h);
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
            if (made && _outerTarget is { } back) Raylib.BeginTextureMode(back);
            for (int i = start; i < end; i++) DrawItemClipped(items[i]);
            return end;
        }
        Raylib.EndBlendMode();
        Raylib.BeginTextureMode(_groupTarget);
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
        if (_outerTarget is { } outer) Raylib.BeginTextureMode(outer);

        // Lay the group over the picture (render textures hold their rows bottom first).
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _verts.Clear();
        float hw = GameEngine.CanvasHeight * _screenW / _screenH / 2, hh = GameEngine.CanvasHeight / 2;
        var whole = new LocalRect(-hw, -hh, hw * 2, hh * 2);
        ImageGeometry.Build(_verts, whole, false, FillMethod.Horizontal, 0, 1);
        for (int i = 0; i < _verts.Count; i++) _verts[i] = _verts[i] with { Uv = new Vector2(_verts[i].Uv.X, 1 - _verts[i].Uv.Y) };
        Emit(_groupTarget.Texture, _verts, Matrix3x2.Identity, EngineColor.White, Vector2.Zero);
        return end;
    }

    private bool EnsureGroupTarget(out bool made)
    {
        made = false;
        if (_groupTarget.Id != 0 && _groupTarget.Texture.Width == _screenW && _groupTarget.Texture.Height == _screenH) return true;
        made = true;
        if (_groupTarget.Id != 0) Raylib.UnloadRenderTexture(_groupTarget);
        _groupTarget = ColourTarget.Load(_screenW, _screenH);
        if (_groupTarget.Id == 0) return false;
        Raylib.SetTextureFilter(_groupTarget.Texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>
    /// Draws the draw list into a new off-screen target of the given size and reads it back (rows
    /// bottom first, as engine textures keep them). Sprites keep the textures they have.
    /// </summary>
    public Engine.Texture Capture(IReadOnlyList<DrawItem> items, int width, int height, TextureFormat format, Raylib_cs.Color backdrop)
    {
        Rlgl.DrawRenderBatchActive();
        var target = ColourTarget.Load(width, height);
        int keepW = _screenW, keepH = _screenH;
        var texture = new Engine.Texture(width, height, format);
        try
        {
            _outerTarget = target;
            _textures.KeepSizes = true;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(backdrop);
            Begin(width, height);
            Draw(items);
            End();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                unsafe
                {
                    new ReadOnlySpan<byte>(image.Data, width * height * 4).CopyTo(texture.Pixels);
                }
            }
            finally { Raylib.UnloadImage(image); }
            var px = texture.Pixels;
            for (int i = 3; i < px.Length; i += 4) px[i] = 255;
            texture.Apply();
        }
        finally
        {
            _outerTarget = null;
            _textures.KeepSizes = false;
            _screenW = keepW;
            _screenH = keepH;
            Raylib.UnloadRenderTexture(target);
        }
        return texture;
    }

    public void DisposeTargets()
    {
        if (_groupTarget.Id != 0) Raylib.UnloadRenderTexture(_groupTarget);
        _groupTarget = default;
    }
}
