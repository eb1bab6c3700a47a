using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Each time its object is shown, its image fades from opaque to clear and the object hides again (a camera flash).</summary>
public sealed class FadeAway : Component
{
    public float seconds = 0.45f;
    private TweenHandle _fade;

    protected override void OnEnable()
    {
        var image = SceneObject.GetComponent<Image>();
        if (image is null) return;
        _fade.Kill();
        image.color = image.color with { a = 1 };
        _fade = Engine.Tweens.ImageColor(image, image.color with { a = 0 }, seconds).SetEase(Ease.InQuad).OnComplete(() => SceneObject.SetActive(false));
    }

    protected override void OnDisable() => _fade.Kill();
}
