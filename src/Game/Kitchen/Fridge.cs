using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The fridge: shows the tap hint on its door; the tap opens it, pops up the items' places one
/// after another, slides the progress bar in and starts the items. It counts the items still to
/// place and succeeds when the count reaches zero.
/// </summary>
public sealed class Fridge : ActionableGameObject
{
    private Image? slider;
    private SceneObject? others;
    private SceneObject? targets;
    private int _count = 4;
    private int maxCount = 4;

    public int stepCount
    {
        get => _count;
        set
        {
            _count = value;
            if (slider != null)
                Tweens.FillAmount(slider, Math.Clamp((float)(maxCount - value) / maxCount, 0f, 1f), 0.5f);
            if (_count == 0) state = 4;
        }
    }

    /// <summary>Opens the door (bound to the tap on the closed door, which then disappears).</summary>
    public void OpenDoor()
    {
        if (nowFinger != null) Engine.Destroy(nowFinger);
        var self = SceneObject;
        if (self.ChildCount > 2) self.GetChild(2).SetActive(false);
        if (self.ChildCount > 0) self.GetChild(0).LocalScale = Vector3.One;
        var tl = Tweens.NewTimeline().LinkTo(self);
        if (targets != null)
            for (int i = 0; i < targets.ChildCount; i++)
            {
                tl.AppendCallback(() => AudioManager.instance?.PlayShortClip(ClipNames.PopIn));
                tl.Append(Tweens.ScaleLocal(targets.GetChild(i), Vector3.One, 0.5f).SetEase(Ease.OutBounce));
            }
        tl.AppendCallback(() => AudioManager.instance?.PlayShortClip(ClipNames.ItemIn));
        if (slider?.SceneObject.Parent is SceneObject bar) tl.Append(Tweens.MoveLocalBy(bar, new Vector3(0, -200, 0), 0.5f));
        else tl.AppendInterval(0.5f);
        tl.AppendCallback(AwakeOthers);
    }

    /// <summary>Starts every shown item station under <see cref="others"/>, in scene-tree order.</summary>
    private void AwakeOthers()
    {
        if (others is null) return;
        var items = new List<ActionableGameObject>();
        Collect(others, items);
        foreach (var item in items) item.state = 1;
    }

    private static void Collect(SceneObject o, List<ActionableGameObject> into)
    {
        if (!o.ActiveSelf) return;
        var s = o.GetComponent<ActionableGameObject>();
        if (s != null) into.Add(s);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
    }

    public override void StartAni() => FingerAniClick();
}
