/*
 * Turns pointer movement over the bowl into progress on a bar. A press stores the pointer's
 * position, and each drag moves the tool, tilts it and lets CheckProgress add the distance
 * travelled. OnFrame adds time on top, for the electric beater only. Both ways end in ShowStage
 * and, at a full bar, in Succeed, which also shuts the other tool out.
 */
using System.Collections.Immutable;
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// A beating tool, the electric beater or the spoon. Moving it inside the bowl (121 units around
/// endPos) fills the progress bar by pointer travel (30000 pixels for a full bar); the held
/// electric beater also fills it by time (10 s). The mixture picture follows the stage
/// (fill × 1000 ÷ 125, integers). Whichever tool fills the bar first succeeds and disables the other.
/// </summary>
public sealed class Beater : ActionableGameObject
{
    private const float BowlRadius = 121f;
    private const float TravelForFullBar = 30000f;
    private const float BeaterSeconds = 10f;

    private Image? progress;
    private bool isFruitColorAnimPlayed;
    private Image? mixObj;
    private Beater? other;
    /// <summary>
    /// The pointer position up to which travel has been counted.
    /// </summary>
    private Vector3 oldMousePos;
    private bool isBeater;
    private SceneObject? fruits;

    /// <summary>
    /// The cast drops the fraction, so the picture changes at each eighth of the bar: 0.5 gives 500
    /// / 125 = 4, and a full bar gives 8, the last of the nine pictures.
    /// </summary>
    public static int StageOf(float fill) => (int)(fill * 1000) / 125;

    /// <summary>The mixture's pictures by stage, made once: the beating frame builds no text.</summary>
    private static readonly ImmutableArray<string> StagePaths = Enumerable.Range(0, 9).Select(i => "BeatingScene/Mixture/" + i).ToImmutableArray();

    public override void MyAwake() => state = 1;

    public override void StartAni()
    {
        var tl = Tweens.NewTimeline().LinkTo(SceneObject);
        // Only the electric beater drops the fruit; the spoon just waits. Each piece takes 0.5 s,
        // one after another, so five pieces last as long as the spoon's 2.5 s.
        if (isBeater)
        {
            var sprite = Engine.Resources.Load<Sprite>(Choices.BeatingFruitPath(Engine.Settings.GetString(Choices.FruitKey)));
            if (fruits != null)
                for (int i = 0; i < fruits.ChildCount; i++)
                {
                    var piece = fruits.GetChild(i);
                    var image = piece.GetComponent<Image>();
                    if (image != null) image.sprite = sprite;
                    if (sprite != null) piece.AddRect().size = new Vector2(sprite.Width / 2, sprite.Height / 2);
                    // Queued ahead of the piece's move, so its fade-in and sound start as it
                    // begins to fall.
                    tl.AppendCallback(() =>
                    {
                        if (image != null) Tweens.ImageColor(image, Color.White, 0.5f);
                        AudioManager.instance?.PlayShortClip(ClipNames.ItemPick);
                    });
                    tl.Append(Tweens.MoveLocalBy(piece, new Vector3(0, -100, 0), 0.5f));
                }
        }
        else tl.AppendInterval(2.5f);
        tl.AppendCallback(() => state = 2);
    }

    public override void PlayerTip() => duanSeq.Kill();

    private Vector3 Pointer
    {
        get
        {
            var p = Engine.Input.PointerPosition;
            return new Vector3(p.X, p.Y, 0);
        }
    }

    public override void HandlePress(PointerEvent e)
    {
        if (!isActive) return;
        // Without this, the first drag would count the distance from wherever the previous one
        // ended.
        oldMousePos = Pointer;
        if (isBeater) AudioManager.instance?.PlayLongClip(ClipNames.Beater, true);
        PickUp();
    }

    public override void HandleDrag(PointerEvent e)
    {
        // A tool that still carries its ItemLock does not beat. The tool is moved first, because
        // the bowl test reads its new position.
        if (SceneObject.GetComponent<ItemLock>() != null || !isActive) return;
        FollowPointer();
        Lean();
        CheckProgress();
    }

    /// <summary>While beating, the tool leans its whisk gently towards the middle of the bowl (a few degrees).</summary>
    private void Lean()
    {
        // A tool 100 units right of the middle aims at a point 50 to the right and 600 up, a tilt
        // of about 5 degrees.
        float dx = SceneObject.LocalPosition.X - endPos.X;
        SceneObject.LookAt2D(SceneObject.WorldPosition + new Vector3(dx * LeanShare, LeanHeight, 0), Vector2.UnitY);
    }

    private const float LeanShare = 0.5f, LeanHeight = 600f;

    public override void HandleRelease(PointerEvent e)
    {
        if (!isActive) return;
        var audio = AudioManager.instance;
        audio?.StopLongClip(ClipNames.SpoonMixing);
        if (isBeater) audio?.StopLongClip(ClipNames.Beater);
        ShowChildren();
        SceneObject.LocalEulerAngles = Vector3.Zero;
        PutBack(showFirstChild: false);
    }

    private void ShowChildren()
    {
        if (SceneObject.ChildCount > 1) SceneObject.GetChild(1).SetActive(true);
        if (SceneObject.ChildCount > 0) SceneObject.GetChild(0).SetActive(true);
    }

    private void CheckProgress()
    {
        var audio = AudioManager.instance;
        var second = SceneObject.ChildCount > 1 ? SceneObject.GetChild(1) : null;
        // Outside the bowl oldMousePos stays unchanged, so the first move back inside counts the
        // straight distance from the last counted point.
        if (Vector3.Distance(SceneObject.LocalPosition, endPos) >= BowlRadius)
        {
            second?.SetActive(true);
            if (audio != null && audio.IsClipPlaying(ClipNames.SpoonMixing)) audio.StopLongClip(ClipNames.SpoonMixing);
            return;
        }
        second?.SetActive(false);
        // Drags arrive repeatedly, so the loop is started only when it is not already playing.
        if (audio != null && !audio.IsClipPlaying(ClipNames.SpoonMixing)) audio.PlayLongClip(ClipNames.SpoonMixing, true);

        var pointer = Pointer;
        if (pointer == oldMousePos) return;
        if (!isFruitColorAnimPlayed)
        {
            isFruitColorAnimPlayed = true;
            if (fruits != null)
                foreach (var image in fruits.GetComponentsInChildren<Image>())
                    Tweens.ImageColor(image, new Color(1, 1, 1, 0), 1f);
        }
        if (progress is null) return;
        // A move of 300 pixels adds 0.01. The cap keeps the fill at 1 for the full-bar test.
        progress.fillAmount = Math.Min(1f, progress.fillAmount + Vector3.Distance(oldMousePos, pointer) / TravelForFullBar);
        ShowStage();
        oldMousePos = pointer;
        if (progress.fillAmount >= 1f) Succeed();
    }

    protected override void OnFrame()
    {
        // HandlePress already requires isActive, so it does not tell whether the tool is held; the
        // distance test decides whether time counts. Time and travel add up: 5 s plus 15000 pixels
        // fill the bar.
        if (!isBeater || !isActive || progress is null) return;
        if (Vector3.Distance(SceneObject.LocalPosition, endPos) < BowlRadius)
            progress.fillAmount = Math.Min(1f, progress.fillAmount + Engine.Time.deltaTime / BeaterSeconds);
        ShowStage();
        if (progress.fillAmount >= 1f) Succeed();
    }

    private void ShowStage()
    {
        if (mixObj != null && progress != null)
            mixObj.sprite = Engine.Resources.Load<Sprite>(StagePaths[Math.Clamp(StageOf(progress.fillAmount), 0, StagePaths.Length - 1)]);
    }

    private void Succeed()
    {
        // Makes the other tool's press, drag, release and frame handlers return at once.
        if (other != null) other.isActive = false;
        state = 4;
        var audio = AudioManager.instance;
        audio?.StopLongClip(ClipNames.SpoonMixing);
        audio?.StopLongClip(ClipNames.Beater);
        SceneObject.LocalPosition = startPos;
        ShowChildren();
        OwnCanvas.sortingOrder = 0;
    }
}
