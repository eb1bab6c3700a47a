/*
 * Checks the way from content files on disk to a running scene: finding resources, building
 * objects, setting fields, binding calls and reporting faults. xUnit makes a new instance for each
 * test case, so the constructor and Dispose give each one its own temporary content folder. A test
 * writes its scene with Write, registers the component classes the scene names, and then either
 * loads it through a GameEngine or passes it to SceneBuilder.Check, which reports problems as
 * text. Registration has to come before loading, because the files name components by class name.
 */
using System.Numerics;
using ScoopKitchen.Engine;

namespace ScoopKitchen.Engine.Tests;

public sealed class SceneDataTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sk-content-" + Guid.NewGuid().ToString("N"));

    public SceneDataTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Scenes"));
        Directory.CreateDirectory(Path.Combine(_dir, "Art"));
        File.WriteAllText(Path.Combine(_dir, "Art", "dot.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"30\" viewBox=\"0 0 40 30\"/>");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private void Write(string name, string json) => File.WriteAllText(Path.Combine(_dir, "Scenes", name + ".scene"), json);

    /// <summary>
    /// The button's target stands later in the file than the button itself, so a binding must
    /// resolve to an object that is declared after it.
    /// </summary>
    private const string Good = """
    { "name": "Good", "objects": [
      { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
        { "name": "Dot", "pos": [10, 20], "rect": { "size": [40, 30] },
          "components": [ { "type": "Image", "sprite": "Art/dot", "color": "#ff800080" }, { "type": "Button",
            "onClick": [ { "target": "@Canvas/Target", "component": "Probe", "call": "Greet", "arg": "dot" } ] } ] },
        { "name": "Target", "components": [ { "type": "Probe", "tag": "t:" } ] }
      ] } ] }
    """;

    [Fact]
    public void A_scene_file_builds_objects_fields_and_bindings()
    {
        Write("Good", Good);
        ComponentTypes.Register(typeof(Probe).Assembly);
        // With RethrowErrors on, an error in a hook fails the test instead of ending up in the
        // log.
        var e = new GameEngine(new FolderResources(_dir)) { RethrowErrors = true };
        e.SetScreenSize(1280, 720);
        e.Scenes.LoadNow("Good");
        e.RunFrame(0);
        var dot = e.ActiveScene!.Find("Canvas/Dot")!;
        var img = dot.GetComponent<Image>()!;
        Assert.Equal("Art/dot", img.sprite!.Path);
        Assert.Equal((40f, 30f), (img.sprite.Width, img.sprite.Height));
        // The digits are red, green, blue, alpha: hex 80 is 128, so both green and alpha are 128 /
        // 255.
        Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), img.color);
        Assert.Equal(new Vector3(10, 20, 0), dot.LocalPosition);
        // Invoking the click calls Greet with "dot" on the Probe of Target, whose tag "t:" leads
        // the journal entry.
        dot.GetComponent<Button>()!.onClick.Invoke(e);
        Assert.Contains("t:greet:dot", e.ActiveScene.Find("Canvas/Target")!.GetComponent<Probe>()!.journal);
        Assert.Empty(SceneBuilder.Check(e.Resources, e.Resources.Load<SceneFile>("Scenes/Good"), null));
    }

    /// <summary>
    /// Each case holds a single fault, since the test expects exactly one problem. The argument 3
    /// is read as Int32, so Ping is looked up with that parameter type.
    /// </summary>
    [Theory]
    [InlineData("\"type\": \"Nope\"", "object Dot: unknown component Nope")]
    [InlineData("\"type\": \"Image\", \"colour\": \"#fff\"", "object Dot: Image has no field colour")]
    [InlineData("\"type\": \"Image\", \"sprite\": \"Art/missing\"", "object Dot: Image.sprite: sprite Art/missing not found")]
    [InlineData("\"type\": \"Button\", \"onClick\": [ { \"target\": \"@Canvas/Target\", \"component\": \"Probe\", \"call\": \"Missing\" } ]", "object Dot: Button.onClick: binding")]
    [InlineData("\"type\": \"Button\", \"onClick\": [ { \"target\": \"@Canvas/Target\", \"component\": \"Probe\", \"call\": \"Ping\", \"arg\": 3 } ]", "has no operation Ping taking Int32")]
    [InlineData("\"type\": \"Button\", \"onClick\": [ { \"target\": \"@Canvas/Nobody\", \"component\": \"Probe\", \"call\": \"Ping\" } ]", "the target object is missing")]
    public void The_validator_names_file_object_and_field_of_each_fault(string component, string expected)
    {
        // Target with its Probe is there in each case, so the bindings fail for the reason under
        // test and not for lack of a target, except where the case names Nobody.
        Write("Bad", "{ \"objects\": [ { \"name\": \"Canvas\", \"children\": [ { \"name\": \"Dot\", \"components\": [ { " + component + " } ] }, { \"name\": \"Target\", \"components\": [ { \"type\": \"Probe\" } ] } ] } ] }");
        ComponentTypes.Register(typeof(Probe).Assembly);
        var store = new ResourceStore(new FolderResources(_dir), new GameLog());
        var problems = SceneBuilder.Check(store, store.Load<SceneFile>("Scenes/Bad"), null);
        var p = Assert.Single(problems);
        Assert.StartsWith("Scenes/Bad: ", p);
        Assert.Contains(expected, p);
    }

    /// <summary>
    /// Art/../Art/dot would lead to a file that exists, yet it gives null like the others: a path
    /// with such steps is not resolved.
    /// </summary>
    [Theory]
    [InlineData("Art/missing")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Art/../Art/dot")]
    [InlineData("")]
    public void A_path_that_finds_nothing_gives_none(string path)
    {
        var store = new ResourceStore(new FolderResources(_dir), new GameLog());
        Assert.Null(store.Load<Sprite>(path));
    }

    [Fact]
    public void Loading_all_of_a_kind_under_a_folder()
    {
        // This picture has no width or height, so its size of 5 by 6 must come from the viewBox.
        File.WriteAllText(Path.Combine(_dir, "Art", "b.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 5 6\"/>");
        var store = new ResourceStore(new FolderResources(_dir), new GameLog());
        // The result is ordered by path, not by when the files were written: dot.svg was there
        // first. An empty folder name takes in the whole content folder.
        Assert.Equal(new[] { "Art/b", "Art/dot" }, store.LoadAll<Sprite>("Art").Select(s => s.Path));
        Assert.Equal(2, store.LoadAll<Sprite>("").Count);
        Assert.Empty(store.LoadAll<Sprite>("Scenes"));
        Assert.Equal((5f, 6f), (store.Load<Sprite>("Art/b")!.Width, store.Load<Sprite>("Art/b")!.Height));
    }

    [Fact]
    public void Background_loading_holds_at_0_9_until_activation_is_allowed()
    {
        Write("Good", Good);
        Write("Other", "{ \"objects\": [] }");
        ComponentTypes.Register(typeof(Probe).Assembly);
        var e = new GameEngine(new FolderResources(_dir)) { RethrowErrors = true };
        e.Scenes.LoadNow("Other");
        var op = e.Scenes.LoadSceneInBackground("Good");
        op.allowSceneActivation = false;
        // Ten frames are more than enough to load, so progress stopping at 0.9 with Other still
        // active shows that the switch itself is held back.
        for (int i = 0; i < 10; i++) e.RunFrame(0.016f);
        Assert.Equal(0.9f, op.progress);
        Assert.Equal("Other", e.ActiveScene!.Name);
        op.allowSceneActivation = true;
        // One frame after permission is given, the scene has changed and the operation is done.
        e.RunFrame(0.016f);
        Assert.True(op.isDone);
        Assert.Equal("Good", e.ActiveScene!.Name);

        // A missing scene throws nothing, even with RethrowErrors on: its operation stays undone
        // and the log names the scene.
        var missing = e.Scenes.LoadSceneInBackground("NoSuchScene");
        for (int i = 0; i < 5; i++) e.RunFrame(0.016f);
        Assert.False(missing.isDone);
        Assert.Contains("Scene NoSuchScene not found", e.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Lists_and_arrays_of_values_and_objects_are_built_as_the_fields_own_types()
    {
        Write("Lists", """
        { "objects": [ { "name": "A" }, { "name": "B", "components": [ { "type": "ListProbe",
            "times": [0.5, 1, 2.25], "counts": [3, 0], "names": ["x", null], "others": ["@A", "@B"], "none": [] } ] } ] }
        """);
        ComponentTypes.Register(typeof(ListProbe).Assembly);
        var e = new GameEngine(new FolderResources(_dir)) { RethrowErrors = true };
        e.Scenes.LoadNow("Lists");
        var p = e.ActiveScene!.Find("B")!.GetComponent<ListProbe>()!;
        Assert.Equal(new[] { 0.5f, 1f, 2.25f }, p.times);
        Assert.Equal(new List<int> { 3, 0 }, p.counts);
        Assert.Equal(new List<string?> { "x", null }, p.names);
        Assert.Equal(new[] { "A", "B" }, p.others.Select(o => o.Name));
        Assert.Empty(p.none);
    }
}

/// <summary>
/// Has an array or a list for each kind of element the scene file above fills in.
/// </summary>
internal sealed class ListProbe : Component
{
    public float[] times = Array.Empty<float>();
    public List<int> counts = new();
    public List<string?> names = new();
    public SceneObject[] others = Array.Empty<SceneObject>();
    /// <summary>
    /// Starts with one element, so that an empty list in the file can be seen to replace the
    /// default.
    /// </summary>
    public int[] none = { 1 };
}
