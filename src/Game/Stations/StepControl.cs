using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// A cooking scene's step controller: starts the scene's first station when the scene starts and,
/// at the end of the chain, plays "success", shows the celebration effect and pulses the next
/// button (its first child, stored hidden).
/// </summary>
public sealed class StepControl : Component
{
    private SceneObject? firstGameObject;
    private SceneObject? nextBtn;
    private Timeline seq;

    protected override void OnSceneStart()
    {
        nextBtn = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0) : null;
        if (firstGameObject != null)
        {
            var station = firstGameObject.GetComponent<ActionableGameObject>();
            if (station != null) station.state = 1;
        }
    }

    protected override void OnDestroy() => seq.Kill();

    public void SuccessAll()
    {
        AudioManager.instance?.PlayShortClip(ClipNames.Success);
        StartVFX();
        ShowNextBtn();
    }

    /// <summary>Clones the celebration effect at the root of the scene.</summary>
    public void StartVFX()
    {
        var effect = Engine.Resources.Load<Template>("Prefabs/Start");
        if (effect != null) Engine.Instantiate(effect);
    }

    /// <summary>Shows the next button on the next update and pulses it every 2.1 s, the first shrink 1.5 s in.</summary>
    public void ShowNextBtn()
    {
        var button = nextBtn;
        if (button is null) return;
        var tweens = Engine.Tweens;
        seq = tweens.NewTimeline()
            .SetDelay(1.5f)
            .OnStart(() => button.SetActive(true))
            .Append(tweens.ScaleLocal(button, new Vector3(0.8f, 0.8f, 1f), 0.3f))
            .Append(tweens.ScaleLocal(button, new Vector3(1f, 1f, 1f), 0.3f))
            .SetLoops(-1);
    }
}
