using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// Locks an item behind a rewarded video while advertising is on. The lock state is stored under
/// the item's name + "_lock": 1 locked, 0 unlocked for good. A tap on the lock opens the dialog
/// "Ads/AdsDialog_" + type.
/// </summary>
public sealed class ItemLock : Component
{
    private int _spriteType;
    public static bool isAdsOpen = true;
    public SceneObject? lockBtn;

    public int spriteType
    {
        get => _spriteType;
        set => _spriteType = value;
    }

    private string Key => SceneObject.Name + "_lock";

    protected override void OnSceneStart()
    {
        isAdsOpen = AdManager.instance?.isAdOpen() ?? false;
        if (!isAdsOpen)
        {
            Engine.Destroy(this);
            return;
        }
        var settings = Engine.Settings;
        if (!settings.HasKey(Key))
        {
            CreateLock();
            settings.SetInt(Key, 1);
        }
        else if (settings.GetInt(Key, -1) == 1) CreateLock();
        else Engine.Destroy(this);
    }

    /// <summary>Builds the lock overlay: a tappable badge, a wider transparent tap area, and a group that mutes the item.</summary>
    private void CreateLock()
    {
        var item = SceneObject;
        var lockObj = Engine.CreateObject("lock", item, ui: true);
        var badge = lockObj.AddComponent<Image>();
        badge.sprite = Engine.Resources.Load<Sprite>("Ads/watchVideo_0");
        if (badge.sprite != null) lockObj.Rect!.sizeDelta = new Vector2(badge.sprite.Width, badge.sprite.Height);

        var alpha = Engine.CreateObject("lock_alpha", lockObj, ui: true);
        alpha.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        float h = item.Rect?.height ?? 0;
        alpha.Rect!.sizeDelta = new Vector2(h, h);

        lockObj.LocalPosition = Vector3.Zero;
        lockObj.LocalScale = Vector3.One;
        lockObj.AddComponent<Button>().onClick.Add(ShowDialog);
        var lockGroup = lockObj.AddComponent<CanvasGroup>();
        lockGroup.ignoreParentGroups = true;
        lockGroup.blocksRaycasts = true;
        lockGroup.interactable = true;
        lockBtn = lockObj;

        var itemGroup = item.GetComponent<CanvasGroup>() ?? item.AddComponent<CanvasGroup>();
        itemGroup.blocksRaycasts = false;
        itemGroup.interactable = false;
    }

    private void ShowDialog()
    {
        var first = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<Image>() : null;
        if (first?.sprite?.Name == "Loading") return;
        var template = Engine.Resources.Load<Template>("Ads/AdsDialog_" + spriteType);
        if (template is null)
        {
            Engine.Log.Warning($"No dialog Ads/AdsDialog_{spriteType} for {SceneObject.Name}");
            return;
        }
        var dialog = Engine.Instantiate(template);
        var control = dialog.GetComponent<AdsDialogControl>();
        if (control != null)
        {
            control.lockObj = lockBtn;
            control.obj = SceneObject;
        }
    }
}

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
        AudioManager.instance?.PlayShortClip("popin");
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
        AudioManager.instance?.PlayShortClip("unlock");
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
