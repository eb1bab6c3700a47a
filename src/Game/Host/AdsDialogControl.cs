using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The rewarded-video dialog: pops in, keeps at most one dialog open, asks the host for the video
/// on yes, closes on no, and on the host's finished-video message unlocks the item for good.
/// </summary>
public sealed class AdsDialogControl : Component
{
    private SceneObject? panel;
    public SceneObject? lockObj;
    public SceneObject? obj;
    private SceneObject? unlockedImg;
    /// <summary>Where the dialog shows the locked item's own picture, so a child sees what the video unlocks.</summary>
    private SceneObject? itemImg;
    private bool unlocked;

    protected override void OnSceneStart()
    {
        ShowItem();
        AudioManager.instance?.PlayShortClip(ClipNames.PopIn);
        if (panel != null)
        {
            panel.LocalScale = Vector3.Zero;
            Engine.Tweens.ScaleLocal(panel, Vector3.One, 0.6f).SetEase(Ease.OutBounce);
        }
        var dialogs = Engine.FindWithTag("AdsDialog");
        for (int i = 1; i < dialogs.Count; i++) Engine.Destroy(dialogs[i]);
    }

    /// <summary>Copies the item's picture into <see cref="itemImg"/>, fitted to its box with the item's proportions.</summary>
    private void ShowItem()
    {
        var image = itemImg?.GetComponent<Image>();
        var sprite = obj?.GetComponent<Image>()?.sprite;
        if (image is null || sprite is null || itemImg!.Rect is not { } box) return;
        image.sprite = sprite;
        var size = obj!.Rect?.sizeDelta ?? new Vector2(sprite.Width, sprite.Height);
        if (size.X <= 0 || size.Y <= 0) return;
        float fit = MathF.Min(box.sizeDelta.X / size.X, box.sizeDelta.Y / size.Y);
        box.sizeDelta = size * fit;
    }

    public void Yes()
    {
        var itemLock = lockObj?.Parent?.GetComponent<ItemLock>();
        if (itemLock is null || AdManager.instance is null) return;
        AdManager.instance.showRewardedAd(itemLock.spriteType.ToString(System.Globalization.CultureInfo.InvariantCulture), Unlock);
    }

    public void No()
    {
        Engine.Destroy(SceneObject);
    }

    /// <summary>Runs when the host reports the video finished. A message for a dialog already closed, or a second one, does nothing.</summary>
    private void Unlock()
    {
        if (unlocked || SceneObject.IsDestroyed || SceneObject.IsDestroyPending) return;
        unlocked = true;
        if (panel != null) Engine.Destroy(panel);
        var group = obj?.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.blocksRaycasts = true;
            group.interactable = true;
        }
        AudioManager.instance?.PlayShortClip(ClipNames.Unlock);
        var tweens = Engine.Tweens;
        var tl = tweens.NewTimeline();
        if (unlockedImg != null)
        {
            unlockedImg.SetActive(true);
            tl.Append(tweens.ScaleLocal(unlockedImg, Vector3.One, 0.6f).SetEase(Ease.OutBounce))
              .AppendInterval(1f)
              .Append(tweens.ScaleLocal(unlockedImg, Vector3.Zero, 0.3f));
        }
        else tl.AppendInterval(1.9f);
        if (obj != null) Engine.Settings.SetInt(obj.Name + "_lock", 0);
        var dialog = SceneObject;
        var lockOverlay = lockObj;
        tl.AppendCallback(() =>
        {
            Engine.Destroy(dialog);
            Engine.Destroy(lockOverlay);
            var itemLock = lockOverlay?.Parent?.GetComponent<ItemLock>();
            if (itemLock != null) Engine.Destroy(itemLock);
        });
    }
}
