/*
 * Checks the shipped content folder itself: the scenes, templates and clips as the loader finds
 * them, not test fixtures. The two theories take one case per path that the folder listing
 * returns, so a newly added scene or template is covered without touching the tests. The builder
 * check returns a list of problems, and an empty list is the pass. The facts check what a single
 * build can't show: links from scene to scene, clip names and the stored state of one template.
 */
using System.Text.Json.Nodes;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

/// <summary>Checks every scene and template of the resource folder as the loader would build them.</summary>
public class ContentTests
{
    private static readonly FolderResources Folder = new(RealGame.ContentDir);
    private static readonly ResourceStore Store = new(Folder, new GameLog());

    /// <summary>
    /// Runs before the first use of a static member, so the component types are registered before a
    /// check has to look one up by name.
    /// </summary>
    static ContentTests() => ComponentTypes.Register(typeof(GameBoot).Assembly);

    public static TheoryData<string> Scenes() => new(Folder.List("", typeof(SceneFile)));
    public static TheoryData<string> Templates() => new(Folder.List("", typeof(Template)));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_builds_with_every_component_field_resource_and_binding_in_place(string path)
        => Assert.Empty(SceneBuilder.Check(Store, Store.Load<SceneFile>(path), null));

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_builds_cleanly(string path)
        => Assert.Empty(SceneBuilder.Check(Store, null, Store.Load<Template>(path)));

    [Fact]
    public void The_game_flow_names_scenes_in_order_and_each_next_button_leads_to_the_next()
    {
        // Starts at the third entry and stops before the last, which has no next scene.
        for (int i = 2; i < GameBoot.Flow.Length - 1; i++)
        {
            var name = GameBoot.Flow[i];
            var file = Folder.FileOf("Scenes/" + name, typeof(SceneFile));
            if (file is null) continue; // scenes still to come
            var text = File.ReadAllText(file);
            // Both spacings of the JSON pass: "arg":"X" becomes "arg": "X" before the search.
            Assert.Contains($"\"arg\": \"{GameBoot.Flow[i + 1]}\"", text.Replace("\":\"", "\": \""));
        }
        Assert.Contains("\"FridgeScene\"", File.ReadAllText(Folder.FileOf("Scenes/Main", typeof(SceneFile))!));
    }

    [Fact]
    public void Every_clip_the_game_plays_is_in_the_resource_folder_once()
    {
        string[] names =
        {
            "bgm", "success", "btn_down", "btn_up", "popin", "itemin", "itemplace1", "egg", "pour", "powderpour", "sugar",
            "cut", "itempick", "beater", "spoonmixing", "btnon", "icecream machine", "gem1", "pop", "bite", "click", "unlock", "camera",
        };
        // Keeps what follows the last slash, so "Sounds/UI/click" gives "click"; without a slash
        // the index is -1 + 1 = 0 and the whole path stays.
        var clips = Folder.List("", typeof(AudioClip)).Select(p => p[(p.LastIndexOf('/') + 1)..]).ToList();
        foreach (var n in names) Assert.Single(clips, n);
        // Two clips with one name in different folders fail here, even when the list above doesn't
        // name them.
        Assert.Equal(clips.Count, clips.Distinct().Count());
        var bgm = Store.Load<AudioClip>(Folder.List("", typeof(AudioClip)).First(p => p.EndsWith("/bgm")))!;
        Assert.True(bgm.Length >= 20f, $"the music lasts {bgm.Length} s");
    }

    [Fact]
    public void The_finger_template_is_stored_hidden()
    {
        var finger = Store.Load<Template>("Prefabs/finger")!;
        Assert.False(finger.Root.Json["active"]!.GetValue<bool>());
    }
}
