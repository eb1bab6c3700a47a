using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Tools.Monkey;

/// <summary>
/// What must hold after every frame, whatever the player did: every station's state in 0..5, every
/// bar's fill in 0..1, and no object left half-built (a destroyed object still in the tree, a child
/// whose parent does not hold it, a component on another object, a position that is not a number).
/// </summary>
public static class Invariants
{
    /// <summary>The first broken rule, or null.</summary>
    public static string? Check(GameEngine engine)
    {
        string? problem = null;
        void Visit(SceneObject o, SceneObject? parent)
        {
            if (problem != null) return;
            if (o.IsDestroyPending) { problem = $"{o.Path}: destroyed but still in the tree after the frame"; return; }
            if (o.Parent != parent) { problem = $"{o.Path}: its parent does not match the tree"; return; }
            var p = o.LocalPosition;
            var s = o.LocalScale;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(s.X) || !float.IsFinite(s.Y))
            { problem = $"{o.Path}: position {p} or scale {s} is not a number"; return; }
            foreach (var c in o.Components)
            {
                if (c.SceneObject != o) { problem = $"{o.Path}: component {c.GetType().Name} belongs to another object"; return; }
                if (c is ActionableGameObject station && station.state is < 0 or > 5) { problem = $"{o.Path}: station state {station.state}"; return; }
                if (c is Image img && !(img.fillAmount >= 0 && img.fillAmount <= 1)) { problem = $"{o.Path}: fill {img.fillAmount}"; return; }
            }
            for (int i = 0; i < o.ChildCount; i++) Visit(o.GetChild(i), o);
        }
        if (engine.ActiveScene != null) foreach (var r in engine.ActiveScene.Roots) Visit(r, null);
        foreach (var r in engine.PersistentScene.Roots) Visit(r, null);
        return problem;
    }

    public static int LiveObjects(GameEngine engine)
    {
        int n = 0;
        void Count(SceneObject o) { n++; for (int i = 0; i < o.ChildCount; i++) Count(o.GetChild(i)); }
        if (engine.ActiveScene != null) foreach (var r in engine.ActiveScene.Roots) Count(r);
        foreach (var r in engine.PersistentScene.Roots) Count(r);
        return n;
    }
}
