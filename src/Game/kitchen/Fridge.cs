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
                tl.AppendCallback(() => AudioManager.instance?.PlayShortClip("popin"));
                tl.Append(Tweens.ScaleLocal(targets.GetChild(i), Vector3.One, 0.5f).SetEase(Ease.OutBounce));
            }
        tl.AppendCallback(() => AudioManager.instance?.PlayShortClip("itemin"));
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
    public override void PlayerTip() { }
    public override void HandleDrag(PointerEvent e) { }
    public override void HandlePress(PointerEvent e) { }
    public override void HandleRelease(PointerEvent e) { }
    public override void HandleOverlapEnter(BoxCollider2D other) { }
    public override void HandleOverlapStay(BoxCollider2D other) { }
    public override void HandleOverlapExit(BoxCollider2D other) { }
    public override void DoErrorAction() { }
    public override void OnSuccess() { }
    public override void EndAni() { }
    public override void MyAwake() { }
}

/// <summary>
/// An item in the fridge: follows the pointer while dragged; within 64 units of its place it snaps
/// there and is locked; let go elsewhere, it jumps home and shows its hint again.
/// </summary>
public sealed class InFridgeObj : ActionableGameObject
{
    private SceneObject? fridge;
    private bool isFingerAnimActive;

    public override void StartAni() => state = 2;

    public override void PlayerTip()
    {
        duanSeq.Kill();
        if (isFingerAnimActive) FingerAniMove();
    }

    public override void MyAwake() => SceneObject.SetActive(true);

    public override void HandlePress(PointerEvent e)
    {
        if (!isActive) return;
        PickUp();
    }

    public override void HandleDrag(PointerEvent e)
    {
        if (!isActive) return;
        FollowPointer();
        if (endPos.LengthSquared() < 1e-10f) return;
        if (Vector3.Distance(SceneObject.LocalPosition, endPos) < 64f)
        {
            AudioManager.instance?.PlayShortClip("itemplace1");
            isActive = false;
            OwnCanvas.sortingOrder = 0;
            var f = fridge?.GetComponent<Fridge>();
            if (f != null) f.stepCount = f.stepCount - 1;
            SceneObject.LocalPosition = endPos;
        }
    }

    public override void HandleRelease(PointerEvent e)
    {
        if (!isActive) return;
        PutBack();
    }

    public override void HandleOverlapEnter(BoxCollider2D other) { }
    public override void HandleOverlapStay(BoxCollider2D other) { }
    public override void HandleOverlapExit(BoxCollider2D other) { }
    public override void DoErrorAction() { }
    public override void OnSuccess() { }
    public override void EndAni() { }
}
