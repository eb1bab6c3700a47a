/*
 * Step rebuilds the collider list from the active and persistent scenes, tests each pair once and
 * stores the hits in _current. Comparing that set with _previous gives the phase passed to Tell: 0
 * for a new pair, 1 for a continuing one, 2 for an ended one. Exits go out first, then enters and
 * stays in tree order, and finally the two sets swap roles for the next call.
 */
using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>
/// Finds overlapping trigger boxes once a frame (separating-axis test on the rotated boxes) and tells
/// the receivers on both objects when an overlap begins, continues and ends. A pair ends as well
/// when either collider is disabled, hidden or destroyed.
/// </summary>
public sealed class Physics2DWorld
{
    private readonly GameEngine _engine;
    private readonly List<BoxCollider2D> _colliders = new();
    private HashSet<(BoxCollider2D, BoxCollider2D)> _previous = new();
    private HashSet<(BoxCollider2D, BoxCollider2D)> _current = new();
    private readonly List<(BoxCollider2D, BoxCollider2D)> _ended = new();
    private readonly List<(BoxCollider2D, BoxCollider2D)> _events = new();

    private readonly Comparison<(BoxCollider2D, BoxCollider2D)> _byTreeOrder;

    internal Physics2DWorld(GameEngine engine)
    {
        _engine = engine;
        _byTreeOrder = (x, y) => Order(x).CompareTo(Order(y));
    }

    internal void Step()
    {
        _colliders.Clear();
        if (_engine.ActiveScene != null) Collect(_engine.ActiveScene);
        Collect(_engine.PersistentScene);
        _current.Clear();
        Span<Vector2> a = stackalloc Vector2[4];
        Span<Vector2> b = stackalloc Vector2[4];
        for (int i = 0; i < _colliders.Count; i++)
        {
            _colliders[i].WorldCorners(a);
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                _colliders[j].WorldCorners(b);
                if (Overlap(a, b)) _current.Add(Key(_colliders[i], _colliders[j]));
            }
        }
        _ended.Clear();
        // Pairs are copied to a list first, so receivers run while neither set is being
        // enumerated.
        foreach (var p in _previous) if (!_current.Contains(p)) _ended.Add(p);
        for (int i = 0; i < _ended.Count; i++) Tell(_ended[i], 2);
        _events.Clear();
        foreach (var p in _current) _events.Add(p);
        // Set enumeration promises no order, so sorting keeps the event order tied to the scene
        // tree.
        _events.Sort(_byTreeOrder);
        for (int i = 0; i < _events.Count; i++) Tell(_events[i], _previous.Contains(_events[i]) ? 1 : 0);
        (_previous, _current) = (_current, _previous);
    }

    /// <summary>
    /// Indices 3 and 12 give 30012, so the first collider's position decides and the second breaks
    /// ties; this holds while indices stay below 10,000.
    /// </summary>
    private int Order((BoxCollider2D, BoxCollider2D) p) => _colliders.IndexOf(p.Item1) * 10_000 + _colliders.IndexOf(p.Item2);

    /// <summary>
    /// Lower instanceId goes first, so a pair keeps the same key when its objects change places in
    /// the tree.
    /// </summary>
    private static (BoxCollider2D, BoxCollider2D) Key(BoxCollider2D x, BoxCollider2D y)
        => x.instanceId <= y.instanceId ? (x, y) : (y, x);

    private void Collect(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    private void Collect(SceneObject o)
    {
        // Returning here drops the whole subtree, and pairs it was part of then count as ended.
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is BoxCollider2D c && c.enabled && !c.IsDestroyed) _colliders.Add(c);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i));
    }

    private void Tell((BoxCollider2D, BoxCollider2D) p, int phase)
    {
        TellOne(p.Item1, p.Item2, phase);
        TellOne(p.Item2, p.Item1, phase);
    }

    private void TellOne(BoxCollider2D self, BoxCollider2D other, int phase)
    {
        if (self.IsDestroyed) return;
        // An earlier receiver may have disabled either collider during this step. Exits still
        // pass, since being disabled can be what ended the pair.
        if (phase != 2 && (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled)) return;
        var comps = self.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IOverlapReceiver r || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (phase == 0) r.OnOverlapEnter(other);
                else if (phase == 1) r.OnOverlapStay(other);
                else r.OnOverlapExit(other);
            }
            catch (Exception e) when (!_engine.RethrowErrors)
            {
                _engine.Log.Warning($"Overlap event to {comps[i].GetType().Name} failed: {e}");
            }
        }
    }

    /// <summary>Separating-axis test of two convex quadrilaterals.</summary>
    internal static bool Overlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
        => !Separated(a, b) && !Separated(b, a);

    private static bool Separated(ReadOnlySpan<Vector2> shape, ReadOnlySpan<Vector2> other)
    {
        for (int i = 0; i < 4; i++)
        {
            var edge = shape[(i + 1) % 4] - shape[i];
            // The edge's normal, left unnormalized because both shapes are projected on the same
            // axis and only compared.
            var axis = new Vector2(-edge.Y, edge.X);
            // A zero axis would project everything to 0 and wrongly report a gap.
            if (axis == Vector2.Zero) continue;
            Project(shape, axis, out var min1, out var max1);
            Project(other, axis, out var min2, out var max2);
            // Touching is not overlapping: ranges 0..10 and 10..20 count as separated.
            if (max1 <= min2 || max2 <= min1) return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> pts, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(pts[0], axis);
        for (int i = 1; i < 4; i++)
        {
            var d = Vector2.Dot(pts[i], axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }
}
