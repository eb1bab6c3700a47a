using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// A marker that stays at the tip of a horizontally filled image (a progress bar's fill): its
/// object, a child of the fill, moves along the fill's rectangle with the fill amount. When the
/// scene starts and whenever the tip moves it runs <see cref="onMoved"/> (the bar's logo follows it
/// there with <see cref="BarLogoControl.ChangePos"/>).
/// </summary>
public sealed class FillTip : Component
{
    public Image? fill;
    public CallList onMoved = new();

    private float _shown = float.NaN;

    protected override void OnSceneStart() => Follow();

    protected override void OnFrame()
    {
        if (fill != null && fill.fillAmount != _shown) Follow();
    }

    private void Follow()
    {
        if (fill?.SceneObject.Rect is not { } rect) return;
        _shown = fill.fillAmount;
        var (x, _, w, _) = rect.LocalRect();
        float along = fill.fillOrigin == 1 ? 1f - _shown : _shown;
        var p = SceneObject.LocalPosition;
        SceneObject.LocalPosition = p with { X = x + along * w };
        onMoved.Invoke(Engine);
    }
}
