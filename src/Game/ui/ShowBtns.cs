using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// A toolbar whose buttons fold onto the toolbar's origin and unfold back to their places. It
/// starts folded; its toggle button calls <see cref="OnBtnClick"/>. While a move runs the buttons
/// ignore the pointer, and <see cref="RecoverHit"/> makes them react again <see cref="speed"/> seconds later.
/// </summary>
public sealed class ShowBtns : Component
{
    public readonly float speed = 0.3f;
    public const bool hide = true;
    public const bool show = false;
    private bool _showHideBtns;
    public List<Vector3> btnsPos = new();
    public List<SceneObject> btns = new();

    public bool showHideBtns
    {
        get => _showHideBtns;
        set
        {
            _showHideBtns = value;
            for (int i = 0; i < btns.Count; i++)
            {
                var image = btns[i].GetComponent<Image>();
                if (image != null) image.raycastTarget = false;
                Engine.Tweens.MoveLocal(btns[i], value ? Vector3.Zero : btnsPos[i], speed);
            }
            CallLater(nameof(RecoverHit), speed);
        }
    }

    protected override void OnSceneStart()
    {
        btns.Clear();
        btnsPos.Clear();
        Collect(SceneObject);
        btnsPos.RemoveAt(0);
        btns.RemoveAt(0);
        showHideBtns = hide;
    }

    /// <summary>The object itself first, then its active descendants depth first.</summary>
    private void Collect(SceneObject o)
    {
        btns.Add(o);
        btnsPos.Add(o.LocalPosition);
        for (int i = 0; i < o.ChildCount; i++)
            if (o.GetChild(i).ActiveSelf) Collect(o.GetChild(i));
    }

    public void OnBtnClick() => showHideBtns = !showHideBtns;

    private void RecoverHit()
    {
        for (int i = 0; i < btns.Count; i++)
        {
            var image = btns[i].GetComponent<Image>();
            if (image != null) image.raycastTarget = true;
        }
    }
}
