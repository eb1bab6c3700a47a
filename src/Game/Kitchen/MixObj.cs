using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// An ingredient of the mixing bowl. Dragged within 64 units of the bowl it takes over: moves into
/// pouring position, tilts, pours while its contents fade in inside the bowl, tilts back, slides
/// off and succeeds, which raises the bowl's bar by a quarter. The object's name picks the pour:
/// "cream", "icecreamPowder", "sugar" or "egg".
/// </summary>
public sealed class MixObj : ActionableGameObject
{
    private Image? slider;
    private SceneObject? inbowlObj;

    private readonly record struct Pour(Vector3 Position, float Tilt, string? Sound);

    private static Pour? PourOf(string name) => name switch
    {
        "cream" => new Pour(new Vector3(-144, 186, 0), -60, ClipNames.Pour),
        "icecreamPowder" => new Pour(new Vector3(-98, 188, 0), -120, ClipNames.PowderPour),
        "sugar" => new Pour(new Vector3(-114, 196, 0), -120, null),
        _ => null,
    };

    public override void StartAni() => state = 2;
    public override void PlayerTip() => FingerAniMove();
    public override void MyAwake() => SceneObject.SetActive(true);

    public override void OnSuccess()
    {
        if (slider != null) Tweens.FillAmount(slider, Math.Clamp(slider.fillAmount + 0.25f, 0f, 1f), 1f);
    }

    public override void HandlePress(PointerEvent e)
    {
        if (!isActive) return;
        PickUp();
    }

    public override void HandleDrag(PointerEvent e)
    {
        if (!isActive) return;
        if (DragTowardsTarget())
        {
            isActive = false;
            Drop();
        }
    }

    public override void HandleRelease(PointerEvent e)
    {
        if (!isActive) return;
        PutBack();
    }

    /// <summary>The pour, by the ingredient's name.</summary>
    private void Drop()
    {
        var self = SceneObject;
        var tl = Tweens.NewTimeline().LinkTo(self);
        var name = self.Name;
        var pour = PourOf(name);
        if (pour is Pour p)
        {
            tl.Append(Tweens.MoveLocal(self, p.Position, 0.5f));
            Tweens.RotateWorld(self, new Vector3(0, 0, p.Tilt), 0.5f);
            var contents = inbowlObj?.GetComponent<Image>();
            tl.AppendCallback(() =>
            {
                inbowlObj?.GetComponentInChildren<ParticleSystem>()?.Play(true);
                if (p.Sound != null) AudioManager.instance?.PlayShortClip(p.Sound);
                else if (contents != null) Tweens.ImageColor(contents, Color.White, 3f);
            });
            if (name == "sugar")
            {
                for (int i = 0; i < 3; i++)
                {
                    tl.Append(Tweens.MoveLocalBy(self, new Vector3(0, -10, 0), 0.25f));
                    tl.AppendCallback(() => AudioManager.instance?.PlayShortClip(ClipNames.Sugar));
                    tl.Append(Tweens.MoveLocalBy(self, new Vector3(0, 10, 0), 0.25f));
                }
            }
            else if (contents != null) tl.Append(Tweens.ImageColor(contents, Color.White, 3f));
            else tl.AppendInterval(3f);
            tl.Append(Tweens.RotateWorld(self, Vector3.Zero, 0.5f));
            tl.AppendCallback(() => AudioManager.instance?.PlayShortClip(ClipNames.ItemIn));
            tl.Append(Tweens.MoveLocalBy(self, new Vector3(-1000, 0, 0), 1f));
        }
        else if (name == "egg")
        {
            tl.AppendInterval(3f);
            self.SetActive(false);
            AudioManager.instance?.PlayShortClip(ClipNames.Egg);
            inbowlObj?.SetActive(true);
        }
        tl.AppendCallback(Finish);
    }

    private void Finish()
    {
        state = 4;
        OwnCanvas.sortingOrder = 0;
    }

    /// <summary>
    /// A finished ingredient has slid 1000 units off to the left, which leaves it at the edge of a
    /// very wide window (the canvas is 2240 wide at 21:9), so it is put away there.
    /// </summary>
    public override void EndAni() => SceneObject.SetActive(false);
}
