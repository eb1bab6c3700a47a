using System.Numerics;
using Raylib_cs;
using ScoopKitchen.Engine;
using EngineColor = ScoopKitchen.Engine.Color;

namespace ScoopKitchen.Desktop.Rendering;

/// <summary>
/// Clipping to scroll-view viewports, and cut-out groups: a group (an ice cream with its
/// decorations) is drawn into a render texture covering the pixels it can cover, shaded along its
/// cuts and erased where its mask is opaque, then laid over the picture, so what lies behind shows
/// through. Only the group's own rectangle is drawn, erased and laid over, not the whole window.
/// A group of pictures that would be drawn exactly as in the last frame (the same textures, corners,
/// colours, clips and mask) is not drawn again: its target is laid over as it is. A group that changed
/// is drawn before the window's frame begins (see <see cref="PrepareGroups"/>).
/// </summary>
internal sealed partial class SceneRenderer
{
    private const int GlZero = 0, GlOne = 1, GlOneMinusSrcAlpha = 0x0303, GlDstAlpha = 0x0304, GlFuncAdd = 0x8006;

    private bool _clipOn;
    private Vector4 _clipNow;
    private RenderTexture2D _groupTarget, _captureGroupTarget;
    /// <summary>The off-screen target being drawn into (a capture), or null for the window.</summary>
    private RenderTexture2D? _outerTarget;
    /// <summary>While a group is drawn: where its target lies in the picture's pixels (left, top) and its height.</summary>
    private (int x, int y, int h)? _inGroup;
    /// <summary>While a group is recorded instead of drawn: what it would send, as bits, for comparing with the last frame's.</summary>
    private List<int>? _recording;
    /// <summary>What the window's group target holds (empty: nothing known), and the recording being made.</summary>
    private List<int> _groupHeld = new(), _groupNow = new();

    private void SetClip(bool clipped, Vector4 clip)
    {
        if (_recording is { } rec)
        {
            rec.Add(clipped ? 1 : 0);
            if (clipped) Record(rec, clip.X, clip.Y, clip.Z, clip.W);
            return;
        }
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
        // Scissor boxes count from the target's bottom edge; a capture target is drawn with its top
        // row first; a group's target is a part of the picture, drawn like the window.
        if (_inGroup is { } g) Rlgl.Scissor(x - g.x, g.h - (y - g.y + h), w, h);
        else Rlgl.Scissor(x, _outerTarget != null ? y : _screenH - (y + h), w, h);
    }

    /// <summary>
    /// Before the window's frame begins: the first cut-out group of pictures in the list is drawn
    /// again into its target here when the target no longer holds what it would draw now, so the
    /// window's own drawing goes out as one run, not broken by a change of render target (software GL
    /// hands what it has over to its drawing threads at each change, 0.1-0.2 ms of the frame thread's
    /// work). The window's frame then lays the target over as it does one that did not change. The
    /// target is drawn before the frame's first drawing and sampled by it, so no copy of it is needed:
    /// copying it to a plain texture made the frame thread wait for its drawing.
    /// </summary>
    public void PrepareGroups(IReadOnlyList<DrawItem> items, int screenW, int screenH)
    {
        _ready = null;
        if (_outerTarget != null) return;
        int start = 0;
        while (start < items.Count && items[start].Group == null) start++;
        if (start == items.Count) return;
        int end = GroupEnd(items, start);
        for (int i = start; i < end; i++)
            if (items[i].Kind is not (DrawKind.Image or DrawKind.RawImage)) return;
        // Nothing touches GL unless the group is drawn.
        SetScreen(screenW, screenH);
        DrawCalls = 0;
        try
        {
            WantSprites(items, start, end);
            DrawGroup(items, start);
        }
        finally { _callsBeforeBegin = DrawCalls; }
    }

    private static int GroupEnd(IReadOnlyList<DrawItem> items, int start)
    {
        int end = start;
        while (end < items.Count && items[end].Group == items[start].Group) end++;
        return end;
    }

    /// <summary>Draws the run of items of one cut-out group starting at <paramref name="start"/>; returns the index after it.</summary>
    private int DrawGroup(IReadOnlyList<DrawItem> items, int start)
    {
        var group = items[start].Group!;
        int end = GroupEnd(items, start);
        // Made ready before the frame began: laid over as it is.
        if (_outerTarget == null && _ready is { } ready && ready.group == group)
        {
            _ready = null;
            LayOver(ready.picture, ready.x, ready.y, ready.w, ready.h);
            return end;
        }
        var maskTex = group.mask is { texture: { } t } m && m.SceneObject.Rect != null ? _textures.Get(t) : null;
        SetClip(false, default);
        bool made = false;
        var (bx, by, bw, bh) = GroupPixels(items, start, end);
        if (bw <= 0 || bh <= 0) return end;
        // What is drawn so far goes to its target before a new render texture rebinds the framebuffer.
        if (_groupTarget.Id == 0 || _outerTarget != null) Rlgl.DrawRenderBatchActive();
        if (maskTex is null || !EnsureGroupTarget(bw, bh, out made))
        {
            // Before the frame nothing goes to the window: the frame draws this group.
            if (!_inFrame && _outerTarget == null) return end;
            if (made) BeginOuter();
            for (int i = start; i < end; i++) DrawItemClipped(items[i]);
            return end;
        }
        var groupTarget = _outerTarget != null ? _captureGroupTarget : _groupTarget;
        int tw = groupTarget.Texture.Width, th = groupTarget.Texture.Height;
        // The target may be larger than the group: it sits at the group's top-left corner, inside the picture where it can.
        bx = Math.Max(0, Math.Min(bx, _screenW - tw));
        by = Math.Max(0, Math.Min(by, _screenH - th));
        // A capture's own target being made says nothing of what the window's holds.
        if (made && _outerTarget == null) _groupHeld.Clear();
        (int x, int y, int w, int h)? part = null;
        if (_outerTarget == null)
        {
            var held = HeldAlready(items, start, end, group, maskTex.Value, groupTarget, bx, by);
            var sent = held == Held.All ? default : _textures.TakeSent(group.mask!.texture!);
            if (held == Held.AllButMask) part = MaskPart(items, start, end, group, sent, bx, by, tw, th);
            // Nothing changed, or the mask changed where none of it was sent again: the target holds the group as it is.
            if (held == Held.All || part is { w: 0 } or { h: 0 })
            {
                Show(group, groupTarget.Texture, bx, by, tw, th);
                return end;
            }
        }
        if (InWindow) TargetSwitches++;
        // Only the part a bite changed is drawn again (its rows counted from the target's bottom):
        // everything outside it is drawn as it was. It is cleared by sending transparent pixels
        // before the target is bound: software GL clears under a scissor with a shader of its own,
        // made (for milliseconds) the first time.
        var (px, py, pw, ph) = part ?? (0, 0, tw, th);
        RedrawnPixels += (long)pw * ph;
        Rlgl.DrawRenderBatchActive();
        if (part != null) ClearPart(groupTarget.Texture, px, py, pw, ph);
        Raylib.EndBlendMode();
        Raylib.BeginTextureMode(groupTarget);
        Rlgl.DisableBackfaceCulling();
        // Picture pixels (bx, by) to (bx + tw, by + th) land on the target, y down as in the window.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(bx, bx + tw, by + th, by, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        if (part != null)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(px, py, pw, ph);
        }
        else Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _inGroup = (bx, by, th);
        try
        {
            // Under the scissor, only the items that reach the part are sent.
            var (pl, pt, pr, pb) = (bx + px, by + th - (py + ph), bx + px + pw, by + th - py);
            for (int i = start; i < end; i++)
            {
                if (part != null)
                {
                    var (x0, y0, x1, y1) = ItemPixels(items[i]);
                    if (x1 < pl || x0 > pr || y1 < pt || y0 > pb) continue;
                }
                DrawItemClipped(items[i]);
            }
            SetClip(false, default);
        }
        finally { _inGroup = null; }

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
            for (int k = 0; k < RimCopies; k++)
            {
                float a = k * MathF.Tau / RimCopies;
                Emit(maskTex.Value, _verts, world, group.rimColor, new Vector2(MathF.Cos(a), MathF.Sin(a)) * group.rimWidth);
            }
        }
        // Then the bites themselves are cleared.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(GlZero, GlOneMinusSrcAlpha, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Emit(maskTex.Value, _verts, world, EngineColor.White, Vector2.Zero);
        Rlgl.DrawRenderBatchActive();
        if (part != null) Rlgl.DisableScissorTest();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        BeginOuter();
        Show(group, groupTarget.Texture, bx, by, tw, th);
        return end;
    }

    /// <summary>Transparent pixels, as many as the largest part cleared so far needs.</summary>
    private unsafe byte* _clearPixels;
    private int _clearBytes;

    /// <summary>Makes a part of a target's texture transparent (x, y from its lower left) by sending transparent pixels over it.</summary>
    private unsafe void ClearPart(Texture2D texture, int x, int y, int w, int h)
    {
        int bytes = w * h * 4;
        if (bytes > _clearBytes)
        {
            System.Runtime.InteropServices.NativeMemory.Free(_clearPixels);
            _clearPixels = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)bytes);
            _clearBytes = bytes;
        }
        Raylib.UpdateTextureRec(texture, new Rectangle(x, y, w, h), _clearPixels);
    }

    /// <summary>The mask's shifted copies that draw the rim along a cut.</summary>
    private const int RimCopies = 12;

    /// <summary>A group made ready before the window's frame (see <see cref="PrepareGroups"/>): what to lay over, and where.</summary>
    private (CutOut group, Texture2D picture, int x, int y, int w, int h)? _ready;
    private int _callsBeforeBegin;
    /// <summary>True while the window's frame is drawn (not before it, nor into a capture).</summary>
    private bool InWindow => _inFrame && _outerTarget == null;
    private bool _inFrame;

    /// <summary>Render targets bound while the window's frame was drawn, since <see cref="ResetCounts"/>.</summary>
    public int TargetSwitches { get; private set; }
    /// <summary>Pixels of group targets drawn again since <see cref="ResetCounts"/>.</summary>
    public long RedrawnPixels { get; private set; }

    /// <summary>Starts counting a new frame's group work, and the raw pictures it sends.</summary>
    public void ResetCounts()
    {
        TargetSwitches = 0;
        RedrawnPixels = 0;
        _textures.ResetCounts();
    }

    /// <summary>Lays the group over the window, or keeps it to be laid over once the window's frame begins.</summary>
    private void Show(CutOut group, Texture2D picture, int bx, int by, int tw, int th)
    {
        if (_inFrame || _outerTarget != null) LayOver(picture, bx, by, tw, th);
        else _ready = (group, picture, bx, by, tw, th);
    }

    /// <summary>
    /// The part of the group's target (x, y from its lower left, width, height) that the mask pixels
    /// <paramref name="sent"/> (engine rows) can change: where they lie, widened by the rim and a pixel
    /// or two of filtering; null when that is most of the target or a clipped item would need its own scissor.
    /// </summary>
    private (int x, int y, int w, int h)? MaskPart(IReadOnlyList<DrawItem> items, int start, int end, CutOut group, (int x, int y, int w, int h) sent, int bx, int by, int tw, int th)
    {
        for (int i = start; i < end; i++)
            if (items[i].Clipped) return null;
        var mask = group.mask!;
        var texture = mask.texture!;
        if (sent.w <= 0 || sent.h <= 0) return (0, 0, 0, 0);
        if (texture.Width <= 0 || texture.Height <= 0) return null;
        var (mx, my, mw, mh) = mask.SceneObject.Rect!.LocalRect();
        var m = mask.SceneObject.WorldMatrix * _toPixels;
        float lx0 = mx + sent.x * mw / texture.Width, lx1 = mx + (sent.x + sent.w) * mw / texture.Width;
        float ly0 = my + sent.y * mh / texture.Height, ly1 = my + (sent.y + sent.h) * mh / texture.Height;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int c = 0; c < 4; c++)
        {
            var p = Vector2.Transform(new Vector2((c & 1) == 0 ? lx0 : lx1, (c & 2) == 0 ? ly0 : ly1), m);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var scale = ImageGeometry.PixelScale(mask.SceneObject.WorldMatrix, _screenH);
        float grow = (group.rimColor.a > 0 ? group.rimWidth * MathF.Max(scale.X, scale.Y) : 0) + 2;
        // Picture pixels, y down, inside the target.
        int left = Math.Max(bx, (int)MathF.Floor(x0 - grow)), right = Math.Min(bx + tw, (int)MathF.Ceiling(x1 + grow));
        int top = Math.Max(by, (int)MathF.Floor(y0 - grow)), bottom = Math.Min(by + th, (int)MathF.Ceiling(y1 + grow));
        if (right <= left || bottom <= top) return (0, 0, 0, 0);
        if ((long)(right - left) * (bottom - top) * 2 > (long)tw * th) return null;
        return (left - bx, by + th - bottom, right - left, bottom - top);
    }

    /// <summary>
    /// Lays the group's rectangle over the picture (render textures hold their rows bottom first);
    /// pixels (bx, by) to (bx + tw, by + th) in canvas units, y up from the centre.
    /// </summary>
    private void LayOver(Texture2D picture, int bx, int by, int tw, int th)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _verts.Clear();
        float s = _screenH / GameEngine.CanvasHeight;
        var part = new LocalRect((bx - _screenW * 0.5f) / s, (_screenH * 0.5f - (by + th)) / s, tw / s, th / s);
        ImageGeometry.Build(_verts, part, false, FillMethod.Horizontal, 0, 1);
        for (int i = 0; i < _verts.Count; i++) _verts[i] = _verts[i] with { Uv = new Vector2(_verts[i].Uv.X, 1 - _verts[i].Uv.Y) };
        Emit(picture, _verts, Matrix3x2.Identity, EngineColor.White, Vector2.Zero);
    }

    /// <summary>How much of a group the window's group target holds as it would be drawn now.</summary>
    private enum Held { None, AllButMask, All }

    /// <summary>Where a recording holds the mask's version (see <see cref="HeldAlready"/>).</summary>
    private const int MaskVersionAt = 5;

    /// <summary>
    /// Whether the window's group target already holds this group as it would be drawn now: its
    /// items are recorded instead of drawn and compared with what was drawn into the target last,
    /// all but the mask's pixels (whose changes the texture store tells). When not all, the recording
    /// is kept as what the target is about to hold. Groups with more than pictures in them (labels,
    /// particles) are always drawn.
    /// </summary>
    private Held HeldAlready(IReadOnlyList<DrawItem> items, int start, int end, CutOut group, Texture2D maskTex, RenderTexture2D target, int bx, int by)
    {
        for (int i = start; i < end; i++)
            if (items[i].Kind is not (DrawKind.Image or DrawKind.RawImage)) { _groupHeld.Clear(); return Held.None; }
        var now = _groupNow;
        now.Clear();
        now.Add((int)target.Id); now.Add(bx); now.Add(by); now.Add(_screenW); now.Add(_screenH);
        var maskObj = group.mask!.SceneObject;
        now.Add(group.mask.texture!.Version);
        Record(now, maskTex, 255, 255, 255, 255, maskObj.WorldMatrix);
        var rim = group.rimColor;
        Record(now, rim.r, rim.g, rim.b, rim.a, group.rimWidth);
        var (mx, my, mw, mh) = maskObj.Rect!.LocalRect();
        Record(now, mx, my, mw, mh);
        _recording = now;
        try
        {
            for (int i = start; i < end; i++) DrawItemClipped(items[i]);
        }
        finally { _recording = null; }
        var held = Held.None;
        if (_groupHeld.Count == now.Count)
        {
            var a = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(now);
            var b = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_groupHeld);
            if (System.MemoryExtensions.SequenceEqual<int>(a[..MaskVersionAt], b[..MaskVersionAt])
                && System.MemoryExtensions.SequenceEqual<int>(a[(MaskVersionAt + 1)..], b[(MaskVersionAt + 1)..]))
                held = a[MaskVersionAt] == b[MaskVersionAt] ? Held.All : Held.AllButMask;
        }
        if (held != Held.All) (_groupHeld, _groupNow) = (now, _groupHeld);
        return held;
    }

    private static void Record(List<int> rec, SpriteTexture tex, byte r, byte g, byte b, byte a, in Matrix3x2 m)
    {
        // The key tells apart pictures that share a texture (the atlas).
        rec.Add((int)tex.Key); rec.Add(tex.Texture.Width); rec.Add(tex.Texture.Height);
        rec.Add(r | g << 8 | b << 16 | a << 24);
        Record(rec, m.M11, m.M12, m.M21, m.M22);
        Record(rec, m.M31, m.M32);
    }

    private static void Record(List<int> rec, float a, float b)
    {
        rec.Add(BitConverter.SingleToInt32Bits(a));
        rec.Add(BitConverter.SingleToInt32Bits(b));
    }

    private static void Record(List<int> rec, float a, float b, float c, float d)
    {
        Record(rec, a, b);
        Record(rec, c, d);
    }

    private static void Record(List<int> rec, float a, float b, float c, float d, float e)
    {
        Record(rec, a, b, c, d);
        rec.Add(BitConverter.SingleToInt32Bits(e));
    }

    /// <summary>
    /// The pixels of the picture a group's items can cover (left, top, width, height), a pixel more
    /// all round for filtering; the whole picture when an item is not a picture in a rectangle.
    /// </summary>
    private (int x, int y, int w, int h) GroupPixels(IReadOnlyList<DrawItem> items, int start, int end)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = start; i < end; i++)
        {
            var item = items[i];
            if (item.Kind is not (DrawKind.Image or DrawKind.RawImage)) return (0, 0, _screenW, _screenH);
            if (_outerTarget != null && item.NotInCaptures) continue;
            var (a0, b0, a1, b1) = ItemPixels(item);
            x0 = MathF.Min(x0, a0); y0 = MathF.Min(y0, b0); x1 = MathF.Max(x1, a1); y1 = MathF.Max(y1, b1);
        }
        if (x1 < x0) return (0, 0, 0, 0);
        int left = Math.Max(0, (int)MathF.Floor(x0) - 1), top = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int right = Math.Min(_screenW, (int)MathF.Ceiling(x1) + 1), bottom = Math.Min(_screenH, (int)MathF.Ceiling(y1) + 1);
        return (left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>Where a picture item's rectangle lies in the picture's pixels (left, top, right, bottom).</summary>
    private (float x0, float y0, float x1, float y1) ItemPixels(in DrawItem item)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var m = item.World * _toPixels;
        for (int c = 0; c < 4; c++)
        {
            var p = Vector2.Transform(new Vector2((c & 1) == 0 ? item.X : item.X + item.W, (c & 2) == 0 ? item.Y : item.Y + item.H), m);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// A group target at least this large (kept while it is; grown in steps of 64 pixels, never
    /// beyond the picture). A capture draws its groups into a target of its own, kept for the next
    /// capture, so the window's target is not made anew at each size.
    /// </summary>
    private bool EnsureGroupTarget(int width, int height, out bool made)
    {
        made = false;
        ref var target = ref _outerTarget != null ? ref _captureGroupTarget : ref _groupTarget;
        if (target.Id != 0 && target.Texture.Width >= width && target.Texture.Height >= height
            && target.Texture.Width <= _screenW && target.Texture.Height <= _screenH) return true;
        made = true;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = SpriteTextures.ColourTarget(Math.Min(_screenW, (width + 63) / 64 * 64), Math.Min(_screenH, (height + 63) / 64 * 64));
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
    /// Draws the draw list into a new off-screen target of the given size, which becomes the new
    /// texture's picture on the card: showing the capture uploads nothing, and the frame of the
    /// photo reads nothing back. The pixels come back once, when first needed (a save, or the
    /// target about to be let go), rows top first as the target holds them, into memory outside
    /// the managed heap that the texture keeps and a save shares. Sprites keep the textures they have.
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
        bool adopted = false;
        Engine.Texture texture;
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
            Raylib.EndTextureMode();
            bool alpha = format != TextureFormat.RGB24;
            texture = new Engine.Texture(width, height, format, () => ReadTarget(target, alpha));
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
        }
        return texture;
    }

    /// <summary>Reads a capture target's pixels (rows top first, as it holds them) into a new snapshot.</summary>
    private static unsafe PixelSnapshot ReadTarget(RenderTexture2D target, bool alpha)
    {
        int width = target.Texture.Width, height = target.Texture.Height;
        var pixels = new PixelSnapshot(width, height, alpha, rowsTopFirst: true);
        try
        {
            // What is batched belongs to the framebuffer bound now; it goes out before the target is bound for the read.
            Rlgl.DrawRenderBatchActive();
            if (GlDirect.Available)
            {
                Rlgl.EnableFramebuffer(target.Id);
                GlDirect.ReadPixels(width, height, pixels.Writable);
                Rlgl.DisableFramebuffer();
            }
            else
            {
                var image = Raylib.LoadImageFromTexture(target.Texture);
                try
                {
                    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    new ReadOnlySpan<byte>(image.Data, width * height * 4).CopyTo(pixels.Writable);
                }
                finally { Raylib.UnloadImage(image); }
            }
            return pixels;
        }
        catch
        {
            pixels.Dispose();
            throw;
        }
    }

    public unsafe void DisposeTargets()
    {
        System.Runtime.InteropServices.NativeMemory.Free(_clearPixels);
        _clearPixels = null;
        _clearBytes = 0;
        if (_groupTarget.Id != 0) Raylib.UnloadRenderTexture(_groupTarget);
        if (_captureGroupTarget.Id != 0) Raylib.UnloadRenderTexture(_captureGroupTarget);
        _groupTarget = _captureGroupTarget = default;
        _groupHeld.Clear();
    }
}
