using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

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
        // An item without a place (endPos left at zero) only follows the pointer.
        bool reached = DragTowardsTarget();
        if (endPos.LengthSquared() < 1e-10f) return;
        if (reached)
        {
            AudioManager.instance?.PlayShortClip(ClipNames.ItemPlace);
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
}
