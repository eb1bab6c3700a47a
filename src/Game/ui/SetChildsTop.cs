using System.Globalization;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// Re-orders the object's children by the number in their names (prefix_number): each child in
/// turn, in the order they had, moves to sibling index count − 1 − number. The moves are made one
/// after the other, not as one sort. A child without a number in its name stays where it is.
/// </summary>
public sealed class SetChildsTop : Component
{
    public void SetChilsPos()
    {
        var o = SceneObject;
        int n = o.ChildCount;
        var snapshot = new SceneObject[n];
        for (int i = 0; i < n; i++) snapshot[i] = o.GetChild(i);
        foreach (var child in snapshot)
        {
            if (!TryNumber(child.Name, out int k)) continue;
            child.SetSiblingIndex(Math.Clamp(n - 1 - k, 0, n - 1));
        }
    }

    private static bool TryNumber(string name, out int k)
    {
        k = 0;
        var parts = name.Split('_');
        return parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out k);
    }
}
