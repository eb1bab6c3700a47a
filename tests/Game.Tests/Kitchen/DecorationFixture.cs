/*
 * Builds the test scenes for decorating and eating as scene text, with in-memory pictures in place
 * of files. Make registers the pictures, the audio prefab and the given text under Scenes/Scene,
 * but loads nothing; the caller does that with LoadNow("Scene"). DecorationScene and EatScene both
 * open with Prelude and reuse Layers and Refs, so the cone, its layers and their order are the
 * same in the two. The text is parsed as written, so the pieces must join into well-formed braces
 * and commas.
 */
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

/// <summary>
/// A small decoration / eating scene over in-memory pictures: the cone with its scoop and seven
/// layers, a scrolling list, seven tabs, and for eating the eaten area and a start button.
/// </summary>
internal static class DecorationFixture
{
    /// <summary>Thumbnails (120 x 120) and pictures for the item names given per category; a name with a letter makes a stray file.</summary>
    public static void Pictures(MemoryResources r, Dictionary<string, string[]> items)
    {
        foreach (var (category, names) in items)
            foreach (var n in names)
            {
                // The thumbnail feeds the list button and the larger picture feeds the layer. They
                // are separate resources, so a test can add one without the other.
                r.Add($"DecorationScene/{category}/Thumbs/{n}", new Sprite($"DecorationScene/{category}/Thumbs/{n}", 120, 120));
                r.Add($"DecorationScene/{category}/Images/{n}", new Sprite($"DecorationScene/{category}/Images/{n}", 300, 480));
            }
        // The scene texts name picture 0 for both cone and flavour. The other two let a test see
        // that a stored choice has replaced it.
        foreach (var id in new[] { "0", "1", "2" })
        {
            r.Add("IcecreamScene/Cones/" + id, new Sprite("IcecreamScene/Cones/" + id, 150, 220));
            r.Add("IcecreamScene/Flavors/" + id, new Sprite("IcecreamScene/Flavors/" + id, 180, 240));
        }
        // The prefab is 100 x 100 but the thumbnails are 120 x 120, so the size of a finished
        // button tells whether it was taken from its picture.
        r.Add("Prefabs/DecorationButton", Template.Parse("Prefabs/DecorationButton",
            """{ "name": "DecorationButton", "rect": { "size": [100, 100] }, "components": [ { "type": "Image" }, { "type": "Button" } ] }"""));
        // 441 samples at 44100 a second make clips of a hundredth of a second, all silence.
        foreach (var clip in new[] { "gem1", "pop", "bite" }) r.Add(clip, new AudioClip(clip, new float[441], 1, 44100));
    }

    /// <summary>
    /// The six layers start inactive and take no part in pointer picking, so a shown decoration
    /// does not catch clicks. In these doubled-dollar strings {{i}} is filled in while single
    /// braces stay as text, which the scene format needs.
    /// </summary>
    private static string Layers() => string.Join(",", Enumerable.Range(0, 6).Select(i =>
        $$"""{ "name": "Layer_{{i}}", "active": false, "pos": [0, 110], "rect": { "size": [300, 480] }, "components": [ { "type": "Image", "raycastTarget": false } ] }"""));

    /// <summary>
    /// The tabs stand 130 apart from -390 to 390, and with a width of 110 that leaves gaps of 20.
    /// All seven make the same call without an argument; only name and position tell them apart.
    /// </summary>
    private static string Tabs() => string.Join(",", Enumerable.Range(0, 7).Select(i =>
        $$"""{ "name": "Tab_{{i}}", "pos": [{{-390 + 130 * i}}, 400], "rect": { "size": [110, 110] }, "components": [ { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "@Canvas/Cone", "component": "Decoration", "call": "ChangBtnType" } ] } ] }"""));

    /// <summary>
    /// Leaves the object list, the Canvas and its children open and ends in a comma. Whatever
    /// follows must therefore add at least one object and then close all of them with "] } ] }".
    /// </summary>
    private const string Prelude = """
        { "name": "Test", "objects": [ { "use": "Prefabs/AudioService" },
          { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Background", "rect": { "size": [2400, 960] }, "components": [ { "type": "Image", "raycastTarget": false } ] },
            { "name": "BgLayer", "active": false, "rect": { "size": [2400, 960] }, "components": [ { "type": "Image", "raycastTarget": false } ] },
        """;

    /// <summary>
    /// The order matters, since the position in this list is the category's number: 0 to 5 are the
    /// layers on the cone, and 6 is BgLayer, which lies outside it.
    /// </summary>
    private static readonly string Refs = string.Join(", ", Enumerable.Range(0, 6).Select(i => $"\"@Canvas/Cone/Layer_{i}\"").Append("\"@Canvas/BgLayer\""));

    /// <summary>
    /// Content starts with height 0 and has its anchors and pivot at the top, so the list grows
    /// downwards when its height is set. Decoration and ScrollView must both point to this one
    /// object.
    /// </summary>
    public static string DecorationScene() => Prelude + $$"""
            { "name": "Cone", "pos": [100, -100], "rect": { "size": [150, 220] }, "components": [ { "type": "Image", "sprite": "IcecreamScene/Cones/0" },
                { "type": "Decoration", "btnPrefab": "Prefabs/DecorationButton", "content": "@Canvas/List/Content", "images": [ {{Refs}} ] } ],
              "children": [ { "name": "IceCream", "pos": [0, 230], "rect": { "size": [180, 240] }, "components": [ { "type": "Image", "sprite": "IcecreamScene/Flavors/0" } ] }, {{Layers()}} ] },
            { "name": "List", "pos": [-450, 0], "rect": { "size": [170, 600] }, "components": [ { "type": "Image" }, { "type": "ScrollView", "content": "@Canvas/List/Content" } ],
              "children": [ { "name": "Content", "rect": { "size": [170, 0], "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1] },
                              "components": [ { "type": "VerticalLayout", "spacing": 10 } ] } ] },
            {{Tabs()}}
          ] } ] }
        """;

    /// <summary>
    /// EatenArea has size 0 but anchors from corner to corner, so it covers the whole canvas and a
    /// press on it calls MixTexture. Eating begins separately, through StartButton's call to
    /// StartEat.
    /// </summary>
    public static string EatScene() => Prelude + $$"""
            { "name": "Cone", "pos": [0, -100], "rect": { "size": [150, 220] }, "components": [ { "type": "Image", "sprite": "IcecreamScene/Cones/0" },
                { "type": "Eat", "images": [ {{Refs}} ], "bg": "@Canvas/Background", "initImage": "@Canvas/EatenArea" } ],
              "children": [ { "name": "IceCream", "pos": [0, 230], "rect": { "size": [180, 240] }, "components": [ { "type": "Image", "sprite": "IcecreamScene/Flavors/0" } ] }, {{Layers()}} ] },
            { "name": "EatenArea", "rect": { "size": [0, 0], "anchorMin": [0, 0], "anchorMax": [1, 1] }, "components": [ { "type": "RawImage", "asMask": true },
                { "type": "PointerEventListener", "onDown": [ { "target": "@Canvas/Cone", "component": "Eat", "call": "MixTexture" } ] } ] },
            { "name": "StartButton", "pos": [300, 0], "rect": { "size": [200, 200] }, "components": [ { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "@Canvas/Cone", "component": "Eat", "call": "StartEat" } ] } ] }
          ] } ] }
        """;

    /// <summary>
    /// Because nothing is loaded yet, a caller can still add resources to the returned fixture
    /// before the scene reads them. Settings passed in here are likewise in place before the load.
    /// </summary>
    public static GameFixture Make(string sceneText, Dictionary<string, string[]> items, StoredSettings? settings = null)
    {
        var f = new GameFixture(r =>
        {
            Pictures(r, items);
            r.Add("Prefabs/AudioService", Template.Parse("Prefabs/AudioService",
                """{ "name": "AudioManager", "components": [ { "type": "AudioSource" }, { "type": "AudioManager" } ] }"""));
            r.Add("Scenes/Scene", SceneFile.Parse("Scenes/Scene", sceneText));
        }, settings);
        return f;
    }

    /// <summary>
    /// Shared by all tests that use it, so a test that needs other items must copy it first. The
    /// categories differ in size so that the list's height changes between tabs.
    /// </summary>
    public static readonly Dictionary<string, string[]> Usual = new()
    {
        ["Candies"] = new[] { "1", "2", "3", "4", "5" },
        ["Biscuits"] = new[] { "1", "2" },
        ["Chocolates"] = new[] { "1" },
        ["Faces"] = new[] { "1" },
        ["Fruits"] = new[] { "1", "2", "3" },
        ["Sprinkles"] = new[] { "1" },
        ["Backgrounds"] = new[] { "1", "2" },
    };
}
