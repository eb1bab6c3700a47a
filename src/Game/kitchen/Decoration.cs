using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The decoration scene's ice cream: shows the stored cone and flavour, builds one button per
/// decoration picture of seven categories in a scrolling list, switches the list by category tab,
/// and puts the clicked decoration on its category's layer, storing the choice for the eating scene.
/// </summary>
public sealed class Decoration : Component
{
    public readonly string[] spritePath = Choices.DecorationCategories;
    private Template? btnPrefab;
    private SceneObject? content;
    public readonly List<List<SceneObject>> allBtns = new();
    private Image[] images = Array.Empty<Image>();
    /// <summary>The "shown" mark of each category tab, by category index (optional).</summary>
    private SceneObject[] tabMarks = Array.Empty<SceneObject>();
    /// <summary>The next button: it starts pulsing once a decoration is put on (optional).</summary>
    private SceneObject? nextButton;
    private int _nowBtnType = -1;
    private const int BackgroundsCategory = 6;

    public int nowBtnType
    {
        get => _nowBtnType;
        set
        {
            if (value == _nowBtnType) return;
            _nowBtnType = value;
            for (int c = 0; c < allBtns.Count; c++)
                foreach (var b in allBtns[c]) b.SetActive(c == value);
            for (int c = 0; c < tabMarks.Length; c++) tabMarks[c]?.SetActive(c == value);
            var rect = content?.Rect;
            if (rect is null) return;
            var shown = value >= 0 && value < allBtns.Count ? allBtns[value] : null;
            if (shown is null || shown.Count == 0 || shown[0].Rect is null)
            {
                Engine.Log.Info($"Decoration: no buttons in category {value}; the list keeps its size");
                return;
            }
            float h = shown[0].Rect!.size.Y;
            rect.size = new Vector2(rect.size.X, h * (shown.Count + 2));
            // A new category starts at the top of its list.
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, 0);
            var scroll = content!.Parent?.GetComponent<ScrollView>();
            if (scroll != null) scroll.velocity = Vector2.Zero;
        }
    }

    private SceneObject? IceCream => SceneObject.ChildCount > 0 ? SceneObject.GetChild(0) : null;

    protected override void OnSceneStart()
    {
        IceCreamPictures.Show(Engine, SceneObject.GetComponent<Image>(), IceCream?.GetComponent<Image>(), "Decoration");
        CreateBtns();
        for (int i = 0; i < images.Length; i++) Engine.Settings.DeleteKey(Choices.DecorationKey(i));
    }

    private void CreateBtns()
    {
        for (int c = 0; c < spritePath.Length; c++)
        {
            var list = new List<SceneObject>();
            allBtns.Add(list);
            var folder = "DecorationScene/" + spritePath[c] + "/Thumbs";
            var loaded = Engine.Resources.LoadAll<Sprite>(folder);
            var byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            var numbered = new List<Sprite>();
            foreach (var s in loaded)
            {
                if (!IsItemNumber(s.Name))
                {
                    Engine.Log.Info($"Decoration: thumbnail {s.Path} is not named by a number; skipped");
                    continue;
                }
                byName[s.Name] = s;
                numbered.Add(s);
            }
            if (numbered.Count == 0) Engine.Log.Info($"Decoration: no thumbnails under {folder}; the category stays empty");
            for (int i = 1; i <= numbered.Count; i++)
            {
                if (!byName.TryGetValue(i.ToString(System.Globalization.CultureInfo.InvariantCulture), out var thumb))
                {
                    Engine.Log.Info($"Decoration: no thumbnail {i} under {folder}; skipped");
                    continue;
                }
                if (btnPrefab is null || content is null) continue;
                var btn = Engine.Instantiate(btnPrefab, content);
                btn.Name = spritePath[c] + "_" + i;
                var size = numbered[i - 1];
                btn.AddRect().size = new Vector2(size.Width, size.Height);
                list.Add(btn);
                var image = btn.GetComponent<Image>();
                if (image != null) image.sprite = thumb;
                btn.GetComponent<Button>()?.onClick.Add(ChangeDecoration);
            }
        }
        nowBtnType = 0;
    }

    /// <summary>A decimal item number without leading zeros, 1 or more.</summary>
    private static bool IsItemNumber(string name) =>
        name.Length > 0 && name[0] != '0' && name.Length <= 9 && name.All(char.IsAsciiDigit);

    /// <summary>Click handler of the category tabs, named by the name-index convention.</summary>
    public void ChangBtnType()
    {
        var name = Init.GetCurrentSeletedGameObjectName();
        if (!int.TryParse(Init.NameIndex(name), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var type))
        {
            Engine.Log.Info($"Decoration: tab {name} names no category; skipped");
            return;
        }
        nowBtnType = type;
    }

    /// <summary>Bound to every decoration button: shows the clicked decoration on its category's layer and stores it.</summary>
    public void ChangeDecoration()
    {
        int type = nowBtnType;
        if (type < 0 || type >= images.Length || images[type] is null) return;
        var layer = images[type];
        if (!layer.SceneObject.ActiveSelf) layer.SceneObject.SetActive(true);
        AudioManager.instance?.PlayShortClip("gem1");
        var name = Init.GetCurrentSeletedGameObjectName();
        if (!int.TryParse(Init.NameIndex(name), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i)) return;
        var item = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        layer.sprite = Engine.Resources.Load<Sprite>(Choices.DecorationPath(type, item));
        Engine.Settings.SetString(Choices.DecorationKey(type), item);
        if (type != BackgroundsCategory) Pop(layer.SceneObject);
        if (nextButton?.GetComponent<Decor>() is { pulse: 0 } decor) decor.pulse = 0.08f;
    }

    /// <summary>A quick squash of the layer that just changed, so the child sees where it went.</summary>
    private void Pop(SceneObject layer)
    {
        Engine.Tweens.KillTweensOf(layer);
        layer.LocalScale = new Vector3(1.12f, 1.12f, 1);
        Engine.Tweens.ScaleLocal(layer, Vector3.One, 0.25f).SetEase(Ease.OutBack);
    }
}
