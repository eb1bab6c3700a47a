using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The steps the dragged stations share: take the station in hand (pick up), move it under the
/// pointer towards its target (drag to target), and let go away from it (put back).
/// </summary>
public abstract partial class ActionableGameObject
{
    /// <summary>The distance between a dragged station and its <see cref="endPos"/> below which it has reached its target.</summary>
    protected const float TargetRadius = 64f;

    /// <summary>Moves the station under the pointer: screen point at depth 100 through the main camera, no grab offset.</summary>
    protected void FollowPointer()
    {
        var p = Engine.Input.PointerPosition;
        SceneObject.WorldPosition = Engine.Camera.ScreenToWorld(new Vector3(p.X, p.Y, 100));
    }

    /// <summary>Takes the station in hand: hides its first child, plays "btn_down", draws it above the rest at its own size and stops its hints.</summary>
    protected void PickUp(bool hideFirstChild = true)
    {
        if (hideFirstChild && SceneObject.ChildCount > 0) SceneObject.GetChild(0).SetActive(false);
        AudioManager.instance?.PlayShortClip(ClipNames.ButtonDown);
        OwnCanvas.sortingOrder = 100;
        SceneObject.LocalScale = Vector3.One;
        duanSeq.Kill();
        fingerSeq.Kill();
    }

    /// <summary>Follows the pointer and tells whether the station is now within <see cref="TargetRadius"/> of <see cref="endPos"/>.</summary>
    protected bool DragTowardsTarget()
    {
        FollowPointer();
        return Vector3.Distance(SceneObject.LocalPosition, endPos) < TargetRadius;
    }

    /// <summary>Lets go away from the target: shows the first child again, plays "btn_up", jumps home and hints again.</summary>
    protected void PutBack(bool showFirstChild = true)
    {
        if (showFirstChild && SceneObject.ChildCount > 0) SceneObject.GetChild(0).SetActive(true);
        AudioManager.instance?.PlayShortClip(ClipNames.ButtonUp);
        OwnCanvas.sortingOrder = 0;
        SceneObject.LocalPosition = startPos;
        state = 2;
    }
}
