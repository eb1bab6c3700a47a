using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// Base of every station the player works with. The state setter does the work of each state
/// (0 hidden, 1 started, 2 hinting, 3 error, 4 success, 5 ended); success starts the successor
/// named in <see cref="nextGameObject"/> (or tells the scene's step controller) before the
/// station's own <see cref="OnSuccess"/> and <see cref="EndAni"/> run. Calls nest: writing 4
/// starts the successor and ends this station before the write returns.
/// </summary>
public abstract partial class ActionableGameObject : Component, IPointerDownReceiver, IPointerUpReceiver, IDragReceiver, IOverlapReceiver
{
    public Timeline fingerSeq;
    /// <summary>This station's clone of the finger template, made by the first finger hint.</summary>
    public SceneObject? nowFinger;
    /// <summary>The finger template of the engine running the game, loaded once for the whole run and shared by every station.</summary>
    public static Template? fingerPrefab => GameEngine.Current?.Services.Get<StationTemplates>()?.finger;
    private bool _isActive;
    public Vector3 startPos;
    public Vector3 endPos;
    public Timeline duanSeq;
    private int _state;
    public SceneObject? nextGameObject;

    protected TweenRunner Tweens => Engine.Tweens;

    /// <summary>Whether the station reacts to the player; drives its image, listener and collider.</summary>
    public bool isActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            var image = SceneObject.GetComponent<Image>();
            if (image != null) image.raycastTarget = value;
            var listener = SceneObject.GetComponent<PointerEventListener>();
            if (listener != null) listener.enabled = value;
            var collider = SceneObject.GetComponent<BoxCollider2D>();
            if (collider != null) collider.enabled = value;
        }
    }

    public int state
    {
        get => _state;
        set
        {
            _state = value;
            switch (value)
            {
                case 0:
                    SceneObject.SetActive(false);
                    isActive = false;
                    break;
                case 1:
                    SceneObject.SetActive(true);
                    StartAni();
                    break;
                case 2:
                    DuanDuanDuan();
                    PlayerTip();
                    SceneObject.SetActive(true);
                    isActive = true;
                    break;
                case 3:
                    SceneObject.SetActive(true);
                    DoErrorAction();
                    break;
                case 4:
                    MyOnSuccess();
                    duanSeq.Kill();
                    fingerSeq.Kill();
                    isActive = false;
                    break;
                case 5:
                    EndAni();
                    break;
            }
        }
    }

    /// <summary>The station's own canvas (added at creation), which sets its drawing order.</summary>
    protected Canvas OwnCanvas => SceneObject.GetComponent<Canvas>()!;

    protected override void OnCreate()
    {
        var shared = Engine.Services.GetOrAdd(() => new StationTemplates());
        shared.finger ??= Engine.Resources.Load<Template>("Prefabs/finger");
        var canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 0;
        if (SceneObject.GetComponent<PointerHitTesting>() is null) SceneObject.AddComponent<PointerHitTesting>();
        if (startPos.LengthSquared() < 1e-10f) startPos = SceneObject.LocalPosition;
        state = 0;
        MyAwake();
    }

    protected override void OnDestroy()
    {
        if (nowFinger != null) Engine.Destroy(nowFinger);
        duanSeq.Kill();
        fingerSeq.Kill();
    }

    /// <summary>The success chain: start the successor, drop the finger, then this station's own success and end.</summary>
    public void MyOnSuccess()
    {
        if (nextGameObject != null)
        {
            var station = nextGameObject.GetComponent<ActionableGameObject>();
            if (station != null) station.state = 1;
            else nextGameObject.GetComponent<StepControl>()?.SuccessAll();
        }
        if (nowFinger != null) Engine.Destroy(nowFinger);
        OnSuccess();
        state = 5;
    }

    /// <summary>The pulse: squash, bounce to wide, rest 2 s; 2.4 s a cycle, endless.</summary>
    public void DuanDuanDuan()
    {
        var s = SceneObject.LocalScale;
        duanSeq = Tweens.NewTimeline()
            .Append(Tweens.ScaleLocal(SceneObject, new Vector3(0.9f * s.X, 1.1f * s.Y, s.Z), 0.2f))
            .Append(Tweens.ScaleLocal(SceneObject, new Vector3(1.05f * s.X, 0.95f * s.Y, s.Z), 0.2f).SetEase(Ease.OutBounce))
            .AppendInterval(2f)
            .SetLoops(-1)
            .LinkTo(SceneObject);
    }

    // ---- pointer and overlap routing ----

    public void OnPointerDown(PointerEvent e) => HandlePress(e);
    public void OnPointerUp(PointerEvent e) => HandleRelease(e);
    public void OnDrag(PointerEvent e) => HandleDrag(e);
    public void OnOverlapEnter(BoxCollider2D other) => HandleOverlapEnter(other);
    public void OnOverlapStay(BoxCollider2D other) => HandleOverlapStay(other);
    public void OnOverlapExit(BoxCollider2D other) => HandleOverlapExit(other);

    /// <summary>Moves the station under the pointer: screen point at depth 100 through the main camera, no grab offset.</summary>
    protected void FollowPointer()
    {
        var p = Engine.Input.PointerPosition;
        SceneObject.WorldPosition = Engine.Camera.ScreenToWorld(new Vector3(p.X, p.Y, 100));
    }

    /// <summary>Takes the station in hand: hides its first child, plays "btn_down", draws it above the rest at its own size and stops its hints.</summary>
    protected void PickUp(bool hideFirstChild = true)
    {
        if (hideFirstChild && SceneObject.ChildCount > 0) SceneObject.GetChild(0).SetActive(false);
        AudioManager.instance?.PlayShortClip("btn_down");
        OwnCanvas.sortingOrder = 100;
        SceneObject.LocalScale = Vector3.One;
        duanSeq.Kill();
        fingerSeq.Kill();
    }

    /// <summary>Lets go away from the target: shows the first child again, plays "btn_up", jumps home and hints again.</summary>
    protected void PutBack(bool showFirstChild = true)
    {
        if (showFirstChild && SceneObject.ChildCount > 0) SceneObject.GetChild(0).SetActive(true);
        AudioManager.instance?.PlayShortClip("btn_up");
        OwnCanvas.sortingOrder = 0;
        SceneObject.LocalPosition = startPos;
        state = 2;
    }

    // ---- the twelve operations each station supplies ----

    public abstract void StartAni();
    public abstract void PlayerTip();
    public abstract void HandleDrag(PointerEvent e);
    public abstract void HandlePress(PointerEvent e);
    public abstract void HandleRelease(PointerEvent e);
    public abstract void HandleOverlapEnter(BoxCollider2D other);
    public abstract void HandleOverlapStay(BoxCollider2D other);
    public abstract void HandleOverlapExit(BoxCollider2D other);
    public abstract void DoErrorAction();
    public abstract void OnSuccess();
    public abstract void EndAni();
    public abstract void MyAwake();
}
