/*
 * Runs a cutting station in two phases. ChooseFruit stores the chosen number, shows the matching
 * child of fruits and sets state to 2. After that the pointer handlers move the knife while
 * isActive is true, and HandleOverlapEnter turns a collider contact into a timed cut. isActive is
 * the lock between them: a cut clears it, and the timeline's last callback either sets it again or
 * sets state to 4.
 */
using System.Collections.Immutable;
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The fruit station: the player picks one of twelve fruits from the panel, then drags the knife
/// (this station's own object) across the fruit's two cutting lines. Each cut slides an end piece
/// outward and shows the fruit's inside; the second cut succeeds.
/// </summary>
public sealed class Fruits : ActionableGameObject
{
    /// <summary>Resource folders of the fruits by number.</summary>
    public static readonly ImmutableArray<string> FruitFolders =
    [
        "0_Strawberry", "1_Mango", "2_Banana", "3_Orange", "4_Kiwi", "5_Chocolate",
        "6_Pear", "7_Blueberry", "8_Apple", "9_Pineapple", "10_Peach", "11_Watermelon",
    ];

    /// <summary>
    /// Goes up when a cut begins, not when its animation ends.
    /// </summary>
    private int lineCount;
    private SceneObject? content;
    private string? fruitId;
    /// <summary>
    /// Child order must match FruitFolders, as one number indexes both: a button name ending in
    /// "_3" shows child 3 and loads from "3_Orange".
    /// </summary>
    private SceneObject? fruits;

    public int LineCount => lineCount;
    public string? FruitId => fruitId;

    public override void StartAni()
    {
        if (content is null) return;
        // Shifted left first, so the relative move ends exactly where the content was laid out.
        content.LocalPosition -= new Vector3(1820, 0, 0);
        Tweens.MoveLocalBy(content, new Vector3(1820, 0, 0), 1f);
    }

    /// <summary>Click handler of the fruit buttons; only the first choice counts.</summary>
    public void ChooseFruit()
    {
        if (fruitId != null) return;
        fruitId = Init.NameIndex(Init.GetCurrentSeletedGameObjectName());
        Engine.Settings.SetString(Choices.FruitKey, fruitId);
        if (content != null) Tweens.MoveLocalBy(content, new Vector3(0, 500, 0), 0.5f);
        AudioManager.instance?.PlayShortClip(ClipNames.ItemIn);
        if (fruits != null && int.TryParse(fruitId, out var n) && n >= 0 && n < fruits.ChildCount)
            fruits.GetChild(n).SetActive(true);
        state = 2;
    }

    public override void HandlePress(PointerEvent e)
    {
        if (!isActive) return;
        PickUp(hideFirstChild: false);
    }

    public override void HandleDrag(PointerEvent e)
    {
        if (!isActive) return;
        // No distance test against endPos here: the cut starts from the collider overlap.
        FollowPointer();
    }

    public override void HandleRelease(PointerEvent e)
    {
        if (!isActive) return;
        PutBack(showFirstChild: false);
    }

    /// <summary>The cut: the knife met a cutting line of the chosen fruit.</summary>
    public override void HandleOverlapEnter(BoxCollider2D other)
    {
        if (!isActive) return;
        var line = other.SceneObject;
        var fruit = line.Parent;
        if (fruit is null) return;
        // Locks out input during the cut; otherwise letting go would run PutBack and pull the
        // knife home mid-animation.
        isActive = false;
        Engine.Destroy(line);
        lineCount++;
        OwnCanvas.overrideSorting = false;
        // A line name without a number counts as 2, the end piece that slides left.
        int n = int.TryParse(Init.NameIndex(line.Name), out var parsed) ? parsed : 2;
        var knife = SceneObject;
        if (n >= 0 && n < fruit.ChildCount) knife.SetParent(fruit.GetChild(n), keepWorld: true);
        AudioManager.instance?.PlayShortClip(ClipNames.Cut);

        int pieceIndex = n != 0 ? 2 : 0;
        var piece = fruit.ChildCount > pieceIndex ? fruit.GetChild(pieceIndex) : null;
        var folder = FolderOf(fruitId);
        var tl = Tweens.NewTimeline().LinkTo(knife);
        tl.Append(Tweens.MoveLocal(knife, new Vector3(0, 100, 0), 0.5f));
        // Started from a callback so that the 1 s stroke runs alongside the 1 s rotation appended
        // next, not before it.
        tl.AppendCallback(() => Tweens.MoveLocalBy(knife, new Vector3(0, -200, 0), 1f));
        tl.Append(Tweens.RotateLocal(knife, new Vector3(0, 0, 90), 1f));
        tl.AppendCallback(() =>
        {
            // The knife leaves the piece before the piece slides, or it would be carried along.
            // startPos is then applied relative to this parent.
            knife.SetParent(fruit.Parent?.Parent, keepWorld: true);
            var pieceImage = piece?.GetComponent<Image>();
            if (pieceImage != null) pieceImage.sprite = Engine.Resources.Load<Sprite>("FruitScene/Fruits/" + folder + (n != 0 ? "/3 inside" : "/2 inside"));
            var middle = fruit.ChildCount > 1 ? fruit.GetChild(1).GetComponent<Image>() : null;
            if (middle != null) middle.sprite = Engine.Resources.Load<Sprite>("FruitScene/Fruits/" + folder + "/1 inside");
        });
        if (piece != null) tl.Append(Tweens.MoveLocalBy(piece, new Vector3(n != 0 ? -50 : 50, 0, 0), 0.5f));
        else tl.AppendInterval(0.5f);
        tl.AppendCallback(() =>
        {
            knife.LocalPosition = startPos;
            knife.LocalEulerAngles = Vector3.Zero;
            // After the second cut isActive stays false, so the knife can't be picked up again.
            if (lineCount == 2) state = 4;
            else isActive = true;
        });
    }

    private static string FolderOf(string? id)
        => int.TryParse(id, out var n) && n >= 0 && n < FruitFolders.Length ? FruitFolders[n] : "";
}
