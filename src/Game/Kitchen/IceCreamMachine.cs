using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The ice cream machine: the bowl pours the mixture in, then four button steps, each shown by
/// the tapping finger: power (the frog helps for 6 s), cone, flavour nozzle and make, after which
/// the ice cream grows into the cone for 6 s and the station succeeds. Cone and flavour are stored.
/// </summary>
public sealed class IceCreamMachine : ActionableGameObject
{
    private SceneObject? bowl;
    private int btnCount;
    private SceneObject[] btns = Array.Empty<SceneObject>();
    private Sprite? powerBtnOnSprite;
    private SceneObject? frog;
    private string coneId = "0";
    private string nozzleId = "0";
    private Sprite? handBtnDown;

    public int BtnCount => btnCount;

    private SceneObject? Cone => SceneObject.ChildCount > 0 ? SceneObject.GetChild(0) : null;
    private SceneObject? IceCream => Cone is { ChildCount: > 0 } c ? c.GetChild(0) : null;

    public override void StartAni()
    {
        isActive = true;
        OwnCanvas.overrideSorting = false;
        bowl?.GetComponentInChildren<ParticleSystem>()?.Play(true);
        AudioManager.instance?.PlayShortClip(ClipNames.Pour);
        var tl = Tweens.NewTimeline().LinkTo(SceneObject);
        var mixture = bowl is { ChildCount: > 0 } b ? b.GetChild(0).GetComponent<Image>() : null;
        if (mixture != null) tl.Append(Tweens.ImageColor(mixture, Color.White, 3f));
        else tl.AppendInterval(3f);
        tl.AppendCallback(() => AudioManager.instance?.PlayShortClip(ClipNames.ItemIn));
        if (bowl != null) tl.Append(Tweens.MoveLocalBy(bowl, new Vector3(1000, 0, 0), 1f));
        else tl.AppendInterval(1f);
        tl.AppendCallback(SetNowBtnActive);
    }

    /// <summary>Begins the current button step: the finger taps on its target, which becomes tappable.</summary>
    private void SetNowBtnActive()
    {
        if (btnCount < 0 || btnCount >= btns.Length) return;
        var target = btns[btnCount];
        endPos = target.LocalPosition;
        FingerAniClick();
        var image = target.GetComponent<Image>();
        if (image != null) image.raycastTarget = true;
    }

    public void OnPowerBtn()
    {
        if (!isActive) return;
        frog?.SetActive(true);
        CallLater(nameof(StopFrog), 6f);
        AudioManager.instance?.PlayShortClip(ClipNames.ButtonOn);
        AudioManager.instance?.PlayShortClip(ClipNames.IceCreamMachine);
        var clicked = Init.GetCurrentSeletedGameObject()?.GetComponent<Image>();
        if (clicked != null)
        {
            clicked.sprite = powerBtnOnSprite;
            clicked.raycastTarget = false;
        }
        fingerSeq.Kill();
    }

    private void StopFrog()
    {
        frog?.SetActive(false);
        btnCount = 1;
        SetNowBtnActive();
    }

    /// <summary>
    /// The cone buttons sit on their tray and can be tapped whatever the tray's own flag says, so
    /// the choices check the step: a cone counts from the cone step on (again after the flavour),
    /// a flavour from the flavour step on.
    /// </summary>
    public void ChooseCone()
    {
        if (!isActive || btnCount < 1) return;
        fingerSeq.Kill();
        coneId = Init.NameIndex(Init.GetCurrentSeletedGameObjectName());
        Engine.Settings.SetString(Choices.ConeKey, coneId);
        var cone = Cone;
        if (cone != null)
        {
            cone.SetActive(true);
            var image = cone.GetComponent<Image>();
            if (image != null) image.sprite = Engine.Resources.Load<Sprite>(Choices.ConePath(coneId));
        }
        btnCount = 2;
        SetNowBtnActive();
    }

    public void ChooseNozzle()
    {
        if (!isActive || btnCount < 2) return;
        fingerSeq.Kill();
        nozzleId = Init.NameIndex(Init.GetCurrentSeletedGameObjectName());
        Engine.Settings.SetString(Choices.NozzleKey, nozzleId);
        var iceCream = IceCream?.GetComponent<Image>();
        if (iceCream != null) iceCream.sprite = Engine.Resources.Load<Sprite>(Choices.FlavorPath(nozzleId));
        btnCount = 3;
        SetNowBtnActive();
    }

    public void CreateIceCream()
    {
        var clicked = Init.GetCurrentSeletedGameObject()?.GetComponent<Image>();
        if (clicked != null) clicked.sprite = handBtnDown;
        foreach (var b in btns)
        {
            var image = b.GetComponent<Image>();
            if (image != null) image.raycastTarget = false;
        }
        fingerSeq.Kill();
        isActive = false;
        AudioManager.instance?.PlayShortClip(ClipNames.IceCreamMachine);
        var cone = Cone;
        if (cone != null) Tweens.MoveLocalBy(cone, new Vector3(0, -186, 0), 6f);
        var iceCream = IceCream?.GetComponent<Image>();
        if (iceCream != null) Tweens.FillAmount(iceCream, 1f, 6f).OnComplete(OnCreated);
        else OnCreated();
    }

    private void OnCreated() => state = 4;
}
