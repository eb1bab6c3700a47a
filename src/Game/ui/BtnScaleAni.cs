using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>A press effect: the button just clicked (the selected object) shrinks and springs back.</summary>
public sealed class BtnScaleAni : Component
{
    public bool isPlaying;

    public void BtnAni_Scale()
    {
        var target = Engine.Events.Selected;
        if (target is null) return;
        isPlaying = true;
        var tweens = Engine.Tweens;
        tweens.NewTimeline()
            .Append(tweens.ScaleLocal(target, new Vector3(0.8f, 0.8f, 1f), 0.3f))
            .Append(tweens.ScaleLocal(target, new Vector3(1f, 1f, 1f), 0.3f))
            .AppendCallback(() => isPlaying = false);
    }
}
