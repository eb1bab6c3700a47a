using System.Numerics;

namespace ScoopKitchen.Engine;

public enum DrawKind { Image, RawImage, Label, Particles }

/// <summary>
/// One thing to draw: a component's rectangle (x, y, w, h in the object's local space, relative to
/// its pivot) under its world matrix, with its colour (canvas-group alpha applied).
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public SceneObject Object;
    public Component Component;
    public Matrix3x2 World;
    public float X, Y, W, H;
    public Color Color;
    public int Order;
    public int Sequence;
    public bool TakesPointer;
    /// <summary>Darkened because a held button owns it.</summary>
    public bool Pressed;
    /// <summary>When <see cref="Clipped"/>, only the part inside <see cref="Clip"/> shows and takes hits (world rectangle: min x, min y, max x, max y).</summary>
    public bool Clipped;
    public Vector4 Clip;
    /// <summary>The cut-out group the item belongs to (drawn together, then erased by the group's mask), or null.</summary>
    public CutOut? Group;
    /// <summary>Left out of camera captures (the buttons of the screen are no part of a photo).</summary>
    public bool NotInCaptures;

    /// <summary>Whether a world point lies inside the item's clip (always true when it is not clipped).</summary>
    public readonly bool ClipContains(Vector2 world) =>
        !Clipped || world.X >= Clip.X && world.Y >= Clip.Y && world.X <= Clip.Z && world.Y <= Clip.W;
}

/// <summary>
/// Builds the frame's draw list, back to front: every active image, raw image, label and particle
/// system, sorted by the drawing order of its nearest sorting canvas, then by scene-tree order.
/// The list and its storage are reused from frame to frame.
/// </summary>
public sealed class DrawList
{
    private readonly GameEngine _engine;
    private readonly List<DrawItem> _items = new();
    private int _seq;
    private static readonly Comparison<DrawItem> ByOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    internal DrawList(GameEngine engine) => _engine = engine;

    public IReadOnlyList<DrawItem> Build()
    {
        _items.Clear();
        _seq = 0;
        if (_engine.ActiveScene != null) Walk(_engine.ActiveScene);
        Walk(_engine.PersistentScene);
        _items.Sort(ByOrder);
        return _items;
    }

    private void Walk(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            var canvas = r.GetComponent<Canvas>();
            Visit(r, Matrix3x2.Identity, canvas?.sortingOrder ?? 0, 1f, false, false, default, null, false);
        }
    }

    /// <summary>How strongly a button that is not interactable shows.</summary>
    public const float DisabledAlpha = 0.45f;

    private void Visit(SceneObject o, Matrix3x2 parentWorld, int order, float alpha, bool pressed, bool clipped, Vector4 clip, CutOut? group, bool hidden)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var world = o.LocalMatrix * parentWorld;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas cv when cv.overrideSorting && o.Parent != null:
                    order = cv.sortingOrder;
                    break;
                case CanvasGroup g:
                    alpha *= g.alpha;
                    break;
                case Button b when b.IsPressed:
                    pressed = true;
                    break;
                case Button b when !b.interactable:
                    // A button that cannot be pressed now shows faded.
                    alpha *= DisabledAlpha;
                    break;
                case CutOut cut:
                    group ??= cut;
                    break;
                case HideInCaptures:
                    hidden = true;
                    break;
            }
        }
        _clipped = clipped; _clip = clip; _group = group; _hidden = hidden;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Image img:
                    Add(DrawKind.Image, o, c, world, order, img.color, alpha, img.raycastTarget, pressed);
                    break;
                case RawImage raw:
                    Add(DrawKind.RawImage, o, c, world, order, raw.color, alpha, raw.raycastTarget, pressed);
                    break;
                case Label label:
                    Add(DrawKind.Label, o, c, world, order, label.color, alpha, label.raycastTarget, pressed);
                    break;
                case ParticleSystem ps:
                    Add(DrawKind.Particles, o, c, world, order, Color.White, alpha, false, false);
                    break;
            }
        }
        if (o.Rect != null && o.GetComponent<ScrollView>() is { enabled: true })
        {
            // A scroll view's rectangle is its viewport: its content shows only inside it.
            var (x, y, w, h) = o.Rect.LocalRect();
            var box = Bounds(world, x, y, w, h);
            clip = clipped ? new Vector4(MathF.Max(clip.X, box.X), MathF.Max(clip.Y, box.Y), MathF.Min(clip.Z, box.Z), MathF.Min(clip.W, box.W)) : box;
            clipped = true;
        }
        for (int i = 0; i < o.ChildCount; i++) Visit(o.GetChild(i), world, order, alpha, pressed, clipped, clip, group, hidden);
    }

    private bool _clipped;
    private Vector4 _clip;
    private CutOut? _group;
    private bool _hidden;

    /// <summary>The world-space box around a local rectangle under a matrix.</summary>
    public static Vector4 Bounds(Matrix3x2 world, float x, float y, float w, float h)
    {
        var a = Vector2.Transform(new Vector2(x, y), world);
        var b = Vector2.Transform(new Vector2(x + w, y), world);
        var c = Vector2.Transform(new Vector2(x, y + h), world);
        var d = Vector2.Transform(new Vector2(x + w, y + h), world);
        return new Vector4(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    private void Add(DrawKind kind, SceneObject o, Component c, Matrix3x2 world, int order, Color color, float alpha, bool takesPointer, bool pressed)
    {
        float x = 0, y = 0, w = 0, h = 0;
        if (o.Rect != null) (x, y, w, h) = o.Rect.LocalRect();
        _items.Add(new DrawItem
        {
            Kind = kind, Object = o, Component = c, World = world,
            X = x, Y = y, W = w, H = h,
            Color = color with { a = color.a * alpha },
            Order = order, Sequence = _seq++, TakesPointer = takesPointer, Pressed = pressed,
            Clipped = _clipped, Clip = _clip, Group = _group, NotInCaptures = _hidden,
        });
    }
}
