namespace ScoopKitchen.Engine;

/// <summary>
/// A UI canvas. A root canvas is laid out to the screen: 960 units high, width from the aspect
/// ratio, centred on the world origin. A nested canvas with <see cref="overrideSorting"/> draws its
/// subtree at its own <see cref="sortingOrder"/>; everything else draws at its nearest such canvas's
/// order. Equal orders draw in scene-tree order.
/// </summary>
public sealed class Canvas : Component
{
    public bool overrideSorting;
    public int sortingOrder;

    public bool IsRoot
    {
        get
        {
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    protected internal override void OnCreate() => SceneObject.AddRect();
}

/// <summary>Marks a canvas whose images the pointer can hit (every canvas is hit-tested; this records the intent from the scene data).</summary>
public sealed class PointerHitTesting : Component
{
}

/// <summary>Groups the UI below it: alpha, whether it takes pointer hits and whether its controls are interactable.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
