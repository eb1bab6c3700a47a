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
    public bool isAdsOpen = true;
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
