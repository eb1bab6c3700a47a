/*
 * Checks that overrides in a scene change one copy of a template, and that bad ones are reported.
 * The constructor writes a small template and two sprites into a temporary folder, and Scene wraps
 * the objects of a test into S.scene there. The first test loads that scene in an engine and
 * compares an untouched copy with a changed one. The second passes faulty overrides to
 * SceneBuilder.Check and compares the full message.
 */
using System.Numerics;

namespace ScoopKitchen.Engine.Tests;

/// <summary>A scene that uses one template twice, changing objects inside each copy.</summary>
public sealed class TemplateOverrideTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sk-override-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Line has a Probe but no Image, and Seed starts hidden; the tests below rely on both.
    /// </summary>
    private const string Fruit = """
    { "name": "Fruit", "rect": { "size": [100, 50] }, "children": [
        { "name": "Half", "pos": [10, 0], "rect": { "size": [40, 30] }, "components": [ { "type": "Image", "sprite": "Art/a" } ],
          "children": [ { "name": "Seed", "active": false, "components": [ { "type": "Probe", "tag": "seed:" } ] } ] },
        { "name": "Line", "components": [ { "type": "Probe", "tag": "line:" } ] } ] }
    """;

    public TemplateOverrideTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Scenes"));
        Directory.CreateDirectory(Path.Combine(_dir, "Art"));
        foreach (var n in new[] { "a", "b" })
            File.WriteAllText(Path.Combine(_dir, "Art", n + ".svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"3\"/>");
        File.WriteAllText(Path.Combine(_dir, "Art", "Fruit.template"), Fruit);
        ComponentTypes.Register(typeof(Probe).Assembly);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Overwrites S.scene on each call, so a test has one scene at a time. The store returned
    /// serves the validator; a test that builds an engine can ignore it.
    /// </summary>
    private ResourceStore Scene(string objects)
    {
        File.WriteAllText(Path.Combine(_dir, "Scenes", "S.scene"), "{ \"objects\": [ { \"name\": \"Target\" }, " + objects + " ] }");
        return new ResourceStore(new FolderResources(_dir), new GameLog());
    }

    [Fact]
    public void Each_use_changes_its_own_copy_and_leaves_the_template_as_it_is()
    {
        // The keys under overrides are paths from the template's root, so Half/Seed reaches an
        // object two levels down.
        Scene("""
            { "use": "Art/Fruit", "name": "Plain" },
            { "use": "Art/Fruit", "name": "Changed", "overrides": {
                "Half": { "pos": [-10, 5], "components": [ { "type": "Image", "sprite": "Art/b", "color": "#ff0000" } ] },
                "Half/Seed": { "active": true, "components": [ { "type": "Probe", "tag": "pip:" } ] } } }
            """);
        var e = new GameEngine(new FolderResources(_dir)) { RethrowErrors = true };
        e.Scenes.LoadNow("S");
        var plain = e.ActiveScene!.Find("Plain")!;
        var changed = e.ActiveScene.Find("Changed")!;

        // Plain is checked although only Changed has overrides: a change written into the shared
        // template instead of the copy would show here.
        Assert.Equal("Art/a", plain.Find("Half")!.GetComponent<Image>()!.sprite!.Path);
        Assert.Equal(new Vector3(10, 0, 0), plain.Find("Half")!.LocalPosition);
        Assert.False(plain.Find("Half/Seed")!.ActiveSelf);

        var half = changed.Find("Half")!;
        Assert.Equal("Art/b", half.GetComponent<Image>()!.sprite!.Path);
        Assert.Equal(new Color(1, 0, 0, 1), half.GetComponent<Image>()!.color);
        Assert.Equal(new Vector3(-10, 5, 0), half.LocalPosition);
        Assert.Equal(new Vector2(40, 30), half.Rect!.sizeDelta); // what the override leaves out stays
        var seed = changed.Find("Half/Seed")!;
        Assert.True(seed.ActiveSelf);
        Assert.Single(seed.Components.OfType<Probe>()); // overriding adds no component
        // The first journal entry already has the new tag, so the override was applied before the
        // component's first hook ran.
        Assert.StartsWith("pip:", seed.GetComponent<Probe>()!.journal[0]);
        Assert.Empty(SceneBuilder.Check(e.Resources, e.Resources.Load<SceneFile>("Scenes/S"), null));
    }

    /// <summary>
    /// A fault in the override entry itself is reported against the copy, as in "object Copy:
    /// override Pit", while a fault in a component names the object inside it, as in "object
    /// Copy/Half".
    /// </summary>
    [Theory]
    [InlineData("\"Pit\": { \"active\": true }", "object Copy: override Pit: template Art/Fruit has no object Pit")]
    [InlineData("\"Line\": { \"components\": [ { \"type\": \"Image\", \"sprite\": \"Art/b\" } ] }", "object Copy/Line: template Art/Fruit has no Image here to override")]
    [InlineData("\"Half\": { \"components\": [ { \"type\": \"Image\", \"sprit\": \"Art/b\" } ] }", "object Copy/Half: Image has no field sprit")]
    [InlineData("\"Half\": { \"components\": [ { \"type\": \"Image\", \"sprite\": \"Art/none\" } ] }", "object Copy/Half: Image.sprite: sprite Art/none not found")]
    [InlineData("\"Half\": { \"components\": [ { \"type\": \"Image\", \"raycastTarget\": 3 } ] }", "object Copy/Half: Image.raycastTarget: 3 does not fit Boolean")]
    [InlineData("\"Half\": { \"children\": [] }", "object Copy: override Half: children cannot be overridden")]
    [InlineData("\"Half\": 5", "object Copy: override Half: expected an object of changes")]
    [InlineData("\"Line\": { \"components\": [ { \"type\": \"Probe\", \"target\": \"@Nobody\" } ] }", "object Copy/Line: Probe has no field target")]
    public void The_validator_names_each_override_that_does_not_fit_its_template(string overrides, string expected)
    {
        var store = Scene("{ \"use\": \"Art/Fruit\", \"name\": \"Copy\", \"overrides\": { " + overrides + " } }");
        var problems = SceneBuilder.Check(store, store.Load<SceneFile>("Scenes/S"), null);
        var p = Assert.Single(problems);
        // The whole text is compared, so a changed wording in the validator must be changed here
        // too.
        Assert.Equal("Scenes/S: " + expected, p);
    }
}
