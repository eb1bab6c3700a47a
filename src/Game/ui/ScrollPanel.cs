using System.Globalization;
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// Turns a horizontal scroll view into a paged one. The pages ("groups") are the children of
/// "Viewport/Content", each named by its index. After a drag the panel snaps to a group (a fast
/// swipe moves one group on or back); next and previous buttons and the right / left arrow keys
/// step through them. It keeps the page pointers, the "3/5" label and the buttons up to date and
/// sends <see cref="changeGroupCallBack"/> with the new index to <see cref="callBackHolder"/>.
/// </summary>
public sealed class ScrollPanel : Component
{
    /// <summary>Horizontal speed (content units per second) beyond which a release moves one group.</summary>
    private const float SwipeSpeed = 350f;
    /// <summary>Speed of the very first approach, so it completes in one frame.</summary>
    private const float FirstApproachSpeed = 256f;

    public GridLayout? groupsGridLayout;
    public ScrollView? scrollRect;
    public RectBox? scrollContent;
    public GridLayout? pointersGridLayout;
    public RectBox? rectTransform;
    public SceneObject? nextButton;
    public SceneObject? previousButton;
    public Label? currentGroupText;
    public Sprite? pointerEnabled;
    public Sprite? pointerDisabled;
    public float lerpSpeed = 8f;
    public bool loop;
    public SceneObject[] groups = Array.Empty<SceneObject>();
    public SceneObject[] pointers = Array.Empty<SceneObject>();
    public SceneObject? callBackHolder;
    public string changeGroupCallBack = "OnChangeGroup";
    public int currentGroupIndex;
    public Color tempColor;
    public Vector3 tempAnchoredPostion;
    public Vector3 groupAnchoredPosition;
    public bool isLerping;
    public float tempLerpSpeed;

    private SceneObject? _content;

    protected override void OnSceneStart()
    {
        scrollRect = GetComponent<ScrollView>();
        _content = SceneObject.Find("Viewport/Content");
        FindGroups();
        groupsGridLayout = _content?.GetComponent<GridLayout>();
        scrollContent = _content?.Rect;
        rectTransform = SceneObject.Rect;
        isLerping = true;
        if (groups.Length == 0) Engine.Log.Warning("No groups found");
        SnapToGroup();
        GoToCurrentGroup();
        if (currentGroupText != null) currentGroupText.text = Counter(currentGroupIndex, groups.Length);
        DisablePreviousButton();
        tempLerpSpeed = FirstApproachSpeed;
    }

    /// <summary>
    /// Reads the groups again after the content's children changed (pages added or removed), keeps
    /// the current index within them and jumps to it at once.
    /// </summary>
    public void ResetGroups()
    {
        _content ??= SceneObject.Find("Viewport/Content");
        DisableCurrentPointer();
        FindGroups();
        currentGroupIndex = Math.Clamp(currentGroupIndex, 0, Math.Max(0, groups.Length - 1));
        GoToCurrentGroup();
        if (groups.Length == 0 && currentGroupText != null) currentGroupText.text = Counter(0, 0);
        tempLerpSpeed = FirstApproachSpeed;
    }

    private void FindGroups()
    {
        var list = new List<SceneObject>();
        if (_content != null)
            for (int i = 0; i < _content.ChildCount; i++)
                if (!_content.GetChild(i).IsDestroyPending) list.Add(_content.GetChild(i));
        groups = list.ToArray();
    }

    private static string Counter(int index, int count) =>
        (index + 1).ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);

    protected override void OnFrame()
    {
        if (isLerping) SnapToGroup();
        HandleInput();
    }

    private void HandleInput()
    {
        var input = Engine.Input;
        bool right = input.WasPressed(Key.Right), left = input.WasPressed(Key.Left);
        // The arrows page the panel; the keyboard focus leaves them alone this frame.
        if (right || left) { input.Use(Key.Right); input.Use(Key.Left); }
        if (right) NextGroup();
        else if (left) PreviousGroup();
    }

    public void NextGroup()
    {
        if (groups.Length == 0) return;
        if (currentGroupIndex + 1 < groups.Length) { DisableCurrentPointer(); currentGroupIndex++; }
        else if (loop) { DisableCurrentPointer(); currentGroupIndex = 0; }
        GoToCurrentGroup();
    }

    public void PreviousGroup()
    {
        if (groups.Length == 0) return;
        if (currentGroupIndex - 1 >= 0) { DisableCurrentPointer(); currentGroupIndex--; }
        else if (loop) { DisableCurrentPointer(); currentGroupIndex = groups.Length - 1; }
        GoToCurrentGroup();
    }

    public void GoToCurrentGroup()
    {
        int n = groups.Length, i = currentGroupIndex;
        if (n == 0) return;
        tempLerpSpeed = lerpSpeed;
        if (n <= 1) { DisableNextButton(); DisablePreviousButton(); }
        else if (i == 0) { DisablePreviousButton(); EnableNextButton(); }
        else if (i == n - 1) { DisableNextButton(); EnablePreviousButton(); }
        else { EnableNextButton(); EnablePreviousButton(); }
        if (currentGroupText != null) currentGroupText.text = Counter(i, n);
        if (scrollRect != null) scrollRect.velocity = Vector2.Zero;
        if (groups[i].Rect != null) CalcualteGroupAnchoredPosition(groups[i].Rect!);
        var at = scrollContent?.anchoredPosition ?? Vector2.Zero;
        tempAnchoredPostion = new Vector3(at.X, at.Y, 0);
        EnableCurrentPointer();
        isLerping = true;
        if (callBackHolder != null && !string.IsNullOrEmpty(changeGroupCallBack))
            callBackHolder.SendMessage(changeGroupCallBack, currentGroupIndex);
    }

    public void SnapToGroup()
    {
        if (groups.Length == 0) return;
        groupsGridLayout?.Layout();
        float factor = Math.Clamp(tempLerpSpeed * Engine.Time.smoothDeltaTime, 0f, 1f);
        float x = tempAnchoredPostion.X + (groupAnchoredPosition.X - tempAnchoredPostion.X) * factor;
        tempAnchoredPostion = new Vector3(x, 0, tempAnchoredPostion.Z);
        if (scrollContent != null)
        {
            scrollContent.SetAnchoredPositonX(x);
            scrollContent.SetAnchoredPositonY(0);
        }
        if (MathF.Abs(tempAnchoredPostion.X - groupAnchoredPosition.X) <= 5f) isLerping = false;
    }

    public void CalcualteGroupAnchoredPosition(RectBox group)
    {
        var view = scrollRect?.SceneObject ?? SceneObject;
        var a = view.WorldToLocal(Flat(_content?.WorldPosition ?? Vector3.Zero));
        var b = view.WorldToLocal(Flat(group.Owner.WorldPosition));
        float w = rectTransform?.width ?? 0;
        groupAnchoredPosition = new Vector3(a.X - b.X + 0.5f * w, a.Y - b.Y, 0);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    public void OnDragBegin()
    {
        Engine.Log.Info("begin");
        isLerping = false;
    }

    public void OnDragEnd()
    {
        Engine.Log.Info("end");
        if (groups.Length == 0) return;
        float vx = scrollRect?.velocity.X ?? 0;
        if (vx < -SwipeSpeed) { NextGroup(); return; }
        if (vx > SwipeSpeed) { PreviousGroup(); return; }
        var nearest = groups[0];
        float best = float.PositiveInfinity, panelX = SceneObject.WorldPosition.X;
        for (int i = 0; i < groups.Length; i++)
        {
            float d = MathF.Abs(groups[i].WorldPosition.X - panelX);
            if (d < best) { best = d; nearest = groups[i]; }
        }
        DisableCurrentPointer();
        // Pages are named by their index; a page named otherwise keeps the current one.
        if (int.TryParse(nearest.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) && index >= 0 && index < groups.Length)
            currentGroupIndex = index;
        GoToCurrentGroup();
    }

    public void EnableNextButton() => SetInteractable(nextButton, true);
    public void DisableNextButton() => SetInteractable(nextButton, false);
    public void EnablePreviousButton() => SetInteractable(previousButton, true);
    public void DisablePreviousButton() => SetInteractable(previousButton, false);

    private static void SetInteractable(SceneObject? o, bool value)
    {
        var button = o?.GetComponent<Button>();
        if (button != null) button.interactable = value;
    }

    public void EnableCurrentPointer() => SetPointer(pointerEnabled);
    public void DisableCurrentPointer() => SetPointer(pointerDisabled);

    private void SetPointer(Sprite? sprite)
    {
        if (currentGroupIndex < 0 || currentGroupIndex >= pointers.Length) return;
        var image = pointers[currentGroupIndex]?.GetComponent<Image>();
        if (image != null) image.sprite = sprite;
    }

    public void EnableLerping() => isLerping = true;
    public void DisableLerping() => isLerping = false;

    public void EnableChildern(SceneObject? transform, bool value)
    {
        if (transform is null) return;
        for (int i = 0; i < transform.ChildCount; i++) transform.GetChild(i).SetActive(value);
    }

    /// <summary>Keeps only the pages next to <paramref name="groupIndex"/> filled: the others' children are hidden.</summary>
    private void DisableFarGroups(int groupIndex)
    {
        if (groups.Length == 0 || groupIndex < 0 || groupIndex >= groups.Length) return;
        for (int i = 0; i < groups.Length; i++)
            EnableChildern(groups[i], Math.Abs(i - groupIndex) <= 1);
    }
}
