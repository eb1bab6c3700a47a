using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>Lets the pointer hit the object's image only where its picture is at least half opaque, so taps on transparent corners pass through.</summary>
public sealed class AlphaEventSet : Component
{
    protected override void OnSceneStart()
    {
        var image = GetComponent<Image>();
        if (image is null) return;
        image.alphaHitThreshold = 0.5f;
        Engine.Events.AlphaMasks.Prepare(image);
    }
}
