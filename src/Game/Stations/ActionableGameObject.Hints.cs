using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>
/// The finger hints and entrance animations of a station. Each finger hint kills the one before,
/// reuses the station's finger clone (a sibling of the station, so it shares the space of
/// <see cref="startPos"/> and <see cref="endPos"/>), waits 1 s at the front of every cycle, loops
/// forever and hides the finger when killed. Callbacks touch the finger only while it exists.
/// </summary>
public abstract partial class ActionableGameObject
{
    private static bool Alive(SceneObject? o) => o != null && !o.IsDestroyed;

    private Timeline PrepareFinger(out SceneObject? finger)
    {
        fingerSeq.Kill();
        var tl = Tweens.NewTimeline().AppendInterval(1f);
        var template = Engine.Services.Get<StationTemplates>()?.finger;
        if (!Alive(nowFinger) && template != null)
            nowFinger = Engine.Instantiate(template, SceneObject.Parent);
        finger = Alive(nowFinger) ? nowFinger : null;
        fingerSeq = tl;
        return tl;
    }

    private static void EndFinger(Timeline tl, SceneObject? finger)
    {
        tl.AppendInterval(1f).SetLoops(-1).OnKill(() =>
        {
            if (Alive(finger)) finger!.SetActive(false);
        });
    }

    private static Action Place(SceneObject? finger, Vector3 at, bool show) => () =>
    {
        if (!Alive(finger)) return;
        finger!.LocalPosition = at;
        finger.SetActive(show);
    };

    /// <summary>The drag hint: the finger slides from startPos to endPos at 150 units a second.</summary>
    public void FingerAniMove()
    {
        var tl = PrepareFinger(out var finger);
        var from = startPos;
        var to = endPos;
        var d = Vector3.Distance(from, to);
        tl.AppendCallback(Place(finger, from, true));
        if (finger != null) tl.Append(Tweens.MoveLocal(finger, to, d / 150f));
        else tl.AppendInterval(d / 150f);
        tl.AppendInterval(0.3f);
        tl.AppendCallback(Place(finger, from, false));
        EndFinger(tl, finger);
    }

    /// <summary>The sway hint: the finger swings twice across 200 units centred on endPos.</summary>
    public void FingerAniCycle()
    {
        var tl = PrepareFinger(out var finger);
        var left = endPos - new Vector3(100, 0, 0);
        var right = endPos + new Vector3(100, 0, 0);
        tl.AppendCallback(Place(finger, left, true));
        foreach (var target in new[] { right, left, right, left })
        {
            if (finger != null) tl.Append(Tweens.MoveLocal(finger, target, 1f));
            else tl.AppendInterval(1f);
        }
        tl.AppendCallback(Place(finger, left, false));
        EndFinger(tl, finger);
    }

    /// <summary>The tap hint: the finger taps twice at endPos.</summary>
    public void FingerAniClick()
    {
        var tl = PrepareFinger(out var finger);
        var at = endPos;
        bool visible = false;
        tl.AppendCallback(Place(finger, at, true));
        for (int i = 0; i < 4; i++)
        {
            tl.AppendInterval(0.2f);
            tl.AppendCallback(() =>
            {
                if (Alive(finger)) finger!.SetActive(visible);
                visible = !visible;
            });
        }
        tl.AppendCallback(Place(finger, at, false));
        EndFinger(tl, finger);
    }

    /// <summary>The idle pulse.</summary>
    public void IdleAnim() => DuanDuanDuan();

    /// <summary>Unrolls an object downwards from its top edge in 1 s.</summary>
    public Timeline LineAnim(SceneObject obj)
    {
        float h = obj.Rect?.height ?? 0;
        var tl = Tweens.NewTimeline();
        obj.LocalPosition += new Vector3(0, 0.5f * h, 0);
        obj.LocalScale = new Vector3(1, 0, 1);
        tl.Append(Tweens.ScaleLocal(obj, Vector3.One, 1f));
        tl.Insert(0, Tweens.MoveLocalBy(obj, new Vector3(0, -0.5f * h, 0), 1f));
        return tl;
    }

    /// <summary>Grows an object from nothing to its scale in 0.5 s.</summary>
    public TweenHandle DoBiggerAnim(SceneObject obj)
    {
        var s = obj.LocalScale;
        obj.LocalScale = Vector3.Zero;
        return Tweens.ScaleLocal(obj, s, 0.5f);
    }
}
