using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Setters that change one coordinate of a UI rectangle's edges or position and keep the rest.</summary>
public static class RectTransformExtensions
{
    /// <summary>The left edge lies <paramref name="left"/> units right of the left anchor.</summary>
    public static void SetLeft(this RectBox rt, float left) => rt.offsetMin = new Vector2(left, rt.offsetMin.Y);

    /// <summary>The right edge lies <paramref name="right"/> units left of the right anchor.</summary>
    public static void SetRight(this RectBox rt, float right) => rt.offsetMax = new Vector2(-right, rt.offsetMax.Y);

    /// <summary>The top edge lies <paramref name="top"/> units below the top anchor.</summary>
    public static void SetTop(this RectBox rt, float top) => rt.offsetMax = new Vector2(rt.offsetMax.X, -top);

    /// <summary>The bottom edge lies <paramref name="bottom"/> units above the bottom anchor.</summary>
    public static void SetBottom(this RectBox rt, float bottom) => rt.offsetMin = new Vector2(rt.offsetMin.X, bottom);

    public static void SetPositonX(this RectBox rt, float x) => rt.Owner.WorldPosition = rt.Owner.WorldPosition with { X = x };
    public static void SetPositonY(this RectBox rt, float y) => rt.Owner.WorldPosition = rt.Owner.WorldPosition with { Y = y };
    public static void SetPositonZ(this RectBox rt, float z) => rt.Owner.WorldPosition = rt.Owner.WorldPosition with { Z = z };

    public static void SetLocalPositonX(this RectBox rt, float x) => rt.Owner.LocalPosition = rt.Owner.LocalPosition with { X = x };
    public static void SetLocalPositonY(this RectBox rt, float y) => rt.Owner.LocalPosition = rt.Owner.LocalPosition with { Y = y };
    public static void SetLocalPositonZ(this RectBox rt, float z) => rt.Owner.LocalPosition = rt.Owner.LocalPosition with { Z = z };

    public static void SetAnchoredPositonX(this RectBox rt, float x) => rt.anchoredPosition = rt.anchoredPosition with { X = x };
    public static void SetAnchoredPositonY(this RectBox rt, float y) => rt.anchoredPosition = rt.anchoredPosition with { Y = y };
}
