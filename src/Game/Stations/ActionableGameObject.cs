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

    // ---- pointer and overlap routing to the station's operations ----

    public void OnPointerDown(PointerEvent e) => HandlePress(e);
    public void OnPointerUp(PointerEvent e) => HandleRelease(e);
    public void OnDrag(PointerEvent e) => HandleDrag(e);
    public void OnOverlapEnter(BoxCollider2D other) => HandleOverlapEnter(other);
    public void OnOverlapStay(BoxCollider2D other) => HandleOverlapStay(other);
    public void OnOverlapExit(BoxCollider2D other) => HandleOverlapExit(other);

    // ---- the twelve operations of a station ----
    // Every station says how it starts; the other eleven do nothing unless a station overrides them.

    /// <summary>On entering state 1.</summary>
    public abstract void StartAni();
    /// <summary>On entering state 2: starts this station's hint.</summary>
    public virtual void PlayerTip() { }
    /// <summary>While the pointer drags this station.</summary>
    public virtual void HandleDrag(PointerEvent e) { }
    /// <summary>When the pointer goes down on this station.</summary>
    public virtual void HandlePress(PointerEvent e) { }
    /// <summary>When the pointer that went down on this station goes up, wherever it is then.</summary>
    public virtual void HandleRelease(PointerEvent e) { }
    /// <summary>When a 2D trigger overlap with another collider begins.</summary>
    public virtual void HandleOverlapEnter(BoxCollider2D other) { }
    /// <summary>At each physics step while that overlap lasts.</summary>
    public virtual void HandleOverlapStay(BoxCollider2D other) { }
    /// <summary>When that overlap ends.</summary>
    public virtual void HandleOverlapExit(BoxCollider2D other) { }
    /// <summary>On entering state 3.</summary>
    public virtual void DoErrorAction() { }
    /// <summary>Inside the success chain, after the successor has been started.</summary>
    public virtual void OnSuccess() { }
    /// <summary>On entering state 5.</summary>
    public virtual void EndAni() { }
    /// <summary>As the last step of creation.</summary>
    public virtual void MyAwake() { }
}
