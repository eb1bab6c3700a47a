/*
 * Play drives the game through a HeadlessDriver as one chain of steps, scene by scene, and leaves
 * at the first check that fails. Tap, Next and CutFruit put their checks through Ok and hand false
 * back up to Play, while FailedAt keeps the reason. The driver takes screen points, so object and
 * world positions are converted first. An instance serves one run, because FailedAt is not
 * cleared.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Tools.Soak;

/// <summary>
/// One child's way through the game, headless, from the menu to the ice cream machine's next
/// button: the fridge, the bowl, a fruit cut twice, the spoon beating, a cone and a flavour.
/// Each step waits for what it needs; a step that never comes ends the playthrough as failed.
/// </summary>
public sealed class Playthrough
{
    private readonly GameEngine _engine;
    private readonly HeadlessDriver _d;
    /// <summary>
    /// Picks fruit, cone and flavour by remainder: 17 gives fruit 5, cone 1 and nozzle 5. As 12 is
    /// a multiple of 4 and 6, the combinations repeat after 12 choices.
    /// </summary>
    private readonly int _choice;

    public string? FailedAt { get; private set; }

    public Playthrough(GameEngine engine, HeadlessDriver driver, int choice)
    {
        _engine = engine;
        _d = driver;
        _choice = choice;
    }

    /// <summary>
    /// Keeps the first failure, with the scene at that moment, so a later failed check cannot
    /// overwrite the cause.
    /// </summary>
    private bool Ok(bool condition, string step)
    {
        if (!condition && FailedAt is null) FailedAt = $"{step} (in {_d.SceneName})";
        return condition;
    }

    private Vector2 Screen(SceneObject o, Vector3 local) => _d.ScreenPointInParent(o, local);

    private Vector2 World(float x, float y)
    {
        var s = _engine.Camera.WorldToScreen(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    private bool Tap(string path)
    {
        var o = _d.Find(path);
        if (!Ok(o != null, "find " + path)) return false;
        _d.Tap(_d.ScreenCentreOf(o!));
        return true;
    }

    private bool Next(string scene)
    {
        var next = _d.Find("Canvas/Steps/NextButton");
        // The null test comes first: a missing button fails at once, while one that exists but is
        // inactive gets time to appear.
        if (!Ok(next != null && _d.WaitUntil(() => next.ActiveSelf, 12f), "next button")) return false;
        _d.Tap(_d.ScreenCentreOf(next!));
        if (!Ok(_d.WaitUntil(() => _d.SceneName == scene, 4f), "reach " + scene)) return false;
        _d.Frame();
        return true;
    }

    /// <summary>Plays from Main; true when the ice cream is made and its next button pressed.</summary>
    public bool Play()
    {
        if (!Ok(_d.WaitUntil(() => _d.SceneName == "Main", 6f), "reach Main")) return false;
        _d.Frame();
        if (!Tap("Canvas/PlayButton") || !Ok(_d.WaitUntil(() => _d.SceneName == "FridgeScene", 3f), "reach FridgeScene")) return false;
        _d.Frame();
        if (!Tap("Canvas/Fridge/Door")) return false;
        _d.Wait(2.6f);
        foreach (var name in new[] { "Cream", "Powder", "Sugar", "Egg" })
        {
            var item = _d.Find("Canvas/Items/" + name)?.GetComponent<InFridgeObj>();
            if (!Ok(item != null, "fridge item " + name)) return false;
            _d.Drag(_d.ScreenCentreOf(item!.SceneObject), Screen(item.SceneObject, item.endPos + new Vector3(0, 150, 0)), Screen(item.SceneObject, item.endPos));
        }
        if (!Next("MixScene")) return false;
        foreach (var name in new[] { "cream", "icecreamPowder", "sugar", "egg" })
        {
            var ing = _d.Find("Canvas/Ingredients/" + name)?.GetComponent<MixObj>();
            if (!Ok(ing != null && _d.WaitUntil(() => ing.isActive, 8f), "ingredient " + name)) return false;
            _d.Drag(_d.ScreenCentreOf(ing!.SceneObject), Screen(ing.SceneObject, ing.endPos + new Vector3(0, 150, 0)), Screen(ing.SceneObject, ing.endPos));
        }
        if (!Next("FruitScene")) return false;
        if (!CutFruit(_choice % 12) || !Next("BeatingScene")) return false;
        _d.Wait(2.6f);
        var spoon = _d.Find("Canvas/Spoon")?.GetComponent<Beater>();
        if (!Ok(spoon != null, "spoon")) return false;
        var bowl = Screen(spoon!.SceneObject, spoon.endPos);
        _d.PointerDown(_d.ScreenCentreOf(spoon.SceneObject));
        _d.DragTo(bowl);
        // Swings between 80 right and 80 left of the bowl point, so each move after the first
        // covers 160. The cap of 3000 moves turns a spoon that never reaches state 5 into a failed
        // step instead of an endless loop.
        for (int i = 0; i < 3000 && spoon.state != 5; i++) _d.PointerMove(bowl + new Vector2(i % 2 == 0 ? 80 : -80, 0));
        _d.PointerUp();
        if (!Ok(spoon.state == 5, "beating") || !Next("IcecreamScene")) return false;
        var machine = _d.Find("Canvas/Machine")?.GetComponent<IceCreamMachine>();
        _d.Wait(4.05f);
        if (!Tap("Canvas/PowerButton")) return false;
        _d.Wait(6.05f);
        if (!Tap($"Canvas/Cones/Cone_{_choice % 4}") || !Tap($"Canvas/Flavors/Nozzle_{_choice % 6}") || !Tap("Canvas/MakeButton")) return false;
        if (!Ok(machine != null && _d.WaitUntil(() => machine.state == 5, 8f), "ice cream machine")) return false;
        // Next is not used here because it would wait for a named scene; this step ends with the
        // tap and five frames.
        var next = _d.Find("Canvas/Steps/NextButton");
        if (!Ok(next != null && _d.WaitUntil(() => next.ActiveSelf, 4f), "last next button")) return false;
        _d.Tap(_d.ScreenCentreOf(next!));
        _d.Frames(5);
        return true;
    }

    private bool CutFruit(int fruitNo)
    {
        var knife = _d.Find("Canvas/Knife")?.GetComponent<Fruits>();
        if (!Ok(knife != null, "knife")) return false;
        _d.Wait(1.05f);
        if (!Tap($"Canvas/Panel/Fruit_{fruitNo}")) return false;
        var fruit = _d.Get("Canvas/Fruits").GetChild(fruitNo);
        // The collider's sideways offset from the knife. Subtracting it below brings the blade,
        // not the knife's centre, over the line: target 200 and offset 30 put the pointer at 170.
        float blade = knife!.GetComponent<BoxCollider2D>()!.offset.X;
        foreach (var line in new[] { 2, 0 })
        {
            var target = fruit.Find("Line_" + line)!.WorldPosition;
            _d.PointerDown(_d.ScreenCentreOf(knife.SceneObject));
            _d.DragTo(World(knife.startPos.X, 90));
            _d.DragTo(World(target.X - blade, 90));
            // Lowers the knife in steps of 6, at most 82 moves with the last at -396, and stops
            // early once the knife is no longer active.
            for (float y = 90; y > -400 && knife.isActive; y -= 6) _d.PointerMove(World(target.X - blade, y));
            _d.PointerUp();
            _d.Wait(2.1f);
        }
        return Ok(knife.state == 5, "cutting");
    }
}
