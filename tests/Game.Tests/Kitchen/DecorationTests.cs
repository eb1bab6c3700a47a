/*
 * Checks the decoration scene: the thumbnail list, its tabs, the layers a choice fills, and what
 * is stored. Start builds the fixture's scene, loads it, runs one frame and then begins to record
 * clips, so each test starts from a scene that is already set up. Deco, Content and Layer find the
 * parts that the tests read. A category's number ties everything together: the tab, the layer and
 * the setting "decoration_" plus that number all use the same one.
 */
using System.Numerics;
using ScoopKitchen.Engine;
using ScoopKitchen.Game;

namespace ScoopKitchen.Game.Tests;

/// <summary>
/// Classes in one collection do not run at the same time. That is needed here because
/// AudioManager.instance is static and would otherwise be shared with a game in another test.
/// </summary>
[Collection("Game statics")]
public class DecorationTests
{
    private readonly List<string> played = new();

    private GameFixture Start(Dictionary<string, string[]>? items = null, StoredSettings? settings = null)
    {
        var f = DecorationFixture.Make(DecorationFixture.DecorationScene(), items ?? DecorationFixture.Usual, settings);
        f.engine.Scenes.LoadNow("Scene");
        f.driver.Frame();
        // The scene's own audio object provides the instance, so this has to come after the load.
        // Clips started during loading and the first frame are not recorded.
        AudioManager.instance!.ShortClipStarted += played.Add;
        return f;
    }

    private static Decoration Deco(GameFixture f) => f.driver.Get("Canvas/Cone").GetComponent<Decoration>()!;
    private static SceneObject Content(GameFixture f) => f.driver.Get("Canvas/List/Content");
    /// <summary>
    /// Layer 6 is the background and hangs directly under the Canvas, so it needs its own path.
    /// </summary>
    private static Image Layer(GameFixture f, int i) => (i == 6 ? f.driver.Get("Canvas/BgLayer") : f.driver.Get($"Canvas/Cone/Layer_{i}")).GetComponent<Image>()!;

    [Fact]
    public void Five_candy_thumbnails_make_Candies_1_to_5_only_they_show_and_the_list_is_seven_buttons_high()
    {
        var f = Start();
        var content = Content(f);
        var candies = content.Children.Where(c => c.Name.StartsWith("Candies_")).Select(c => c.Name).ToArray();
        Assert.Equal(new[] { "Candies_1", "Candies_2", "Candies_3", "Candies_4", "Candies_5" }, candies);
        // Content holds the buttons of all categories at once. Changing tabs only switches which
        // are active, so the test looks at every child and not just at the candies.
        Assert.All(content.Children, c => Assert.Equal(c.Name.StartsWith("Candies_"), c.ActiveSelf));
        Assert.Equal(new Vector2(120, 120), content.Find("Candies_1")!.Rect!.size);
        // The height is two buttons more than the category has: (5 + 2) x 120 = 840.
        Assert.Equal(7 * 120f, content.Rect!.size.Y);
        Assert.Equal(0, Deco(f).nowBtnType);
        Assert.Equal("DecorationScene/Candies/Thumbs/3", content.Find("Candies_3")!.GetComponent<Image>()!.sprite!.Path);
        // The list lays them out top down; the fourth sits below the viewport's top quarter.
        Assert.True(content.Find("Candies_1")!.WorldPosition.Y > content.Find("Candies_4")!.WorldPosition.Y);
    }

    [Fact]
    public void Tabs_switch_the_list_and_a_click_on_the_shown_tab_changes_nothing()
    {
        var f = Start();
        var content = Content(f);
        // 123 is a height that the code would not arrive at itself. If a click on the open tab
        // laid the list out again, it would return to 840.
        content.Rect!.size = new Vector2(170, 123);
        f.driver.Click("Canvas/Tab_0");
        Assert.Equal(123f, content.Rect.size.Y);
        f.driver.Click("Canvas/Tab_6");
        Assert.Equal(6, Deco(f).nowBtnType);
        // Two backgrounds give (2 + 2) x 120 = 480.
        Assert.Equal(4 * 120f, content.Rect.size.Y);
        Assert.All(content.Children, c => Assert.Equal(c.Name.StartsWith("Backgrounds_"), c.ActiveSelf));
        f.driver.Click("Canvas/Tab_0");
        Assert.All(content.Children, c => Assert.Equal(c.Name.StartsWith("Candies_"), c.ActiveSelf));
    }

    [Fact]
    public void Choices_replace_within_a_category_and_add_across_categories_each_stored()
    {
        var f = Start();
        var s = f.engine.Settings;
        Assert.All(Enumerable.Range(0, 7), i => Assert.False(Layer(f, i).SceneObject.ActiveSelf));
        f.driver.Click("Canvas/List/Content/Candies_3");
        Assert.True(Layer(f, 0).SceneObject.ActiveSelf);
        Assert.Equal("DecorationScene/Candies/Images/3", Layer(f, 0).sprite!.Path);
        Assert.Equal("3", s.GetString("decoration_0"));
        f.driver.Click("Canvas/List/Content/Candies_5");
        Assert.Equal("DecorationScene/Candies/Images/5", Layer(f, 0).sprite!.Path);
        Assert.Equal("5", s.GetString("decoration_0"));
        // The visit to another category and back must leave layer 0 as it was; only a choice among
        // the candies may change it.
        f.driver.Click("Canvas/Tab_6");
        f.driver.Click("Canvas/List/Content/Backgrounds_2");
        f.driver.Click("Canvas/Tab_0");
        Assert.Equal("DecorationScene/Candies/Images/5", Layer(f, 0).sprite!.Path);
        Assert.Equal("DecorationScene/Backgrounds/Images/2", Layer(f, 6).sprite!.Path);
        Assert.Equal(("5", "2"), (s.GetString("decoration_0"), s.GetString("decoration_6")));
        // Three choices give three clips, so the clicks on the two tabs in between must have
        // played nothing that is recorded here.
        Assert.Equal(new[] { "gem1", "gem1", "gem1" }, played);
    }

    [Fact]
    public void A_new_visit_starts_undecorated_and_shows_the_stored_cone_and_flavour()
    {
        var stored = new StoredSettings();
        for (int i = 0; i < 7; i++) stored.SetString("decoration_" + i, "1");
        // Lies just past the seven categories. It must survive, which shows that the start clears
        // exactly numbers 0 to 6 and not everything with this prefix.
        stored.SetString("decoration_7", "1");
        // Both ids differ from the 0 named in the scene text and from each other, so a mix-up of
        // cone and flavour would show.
        stored.SetString("coneId", "2");
        stored.SetString("nozzleId", "1");
        var f = Start(settings: stored);
        Assert.All(Enumerable.Range(0, 7), i => Assert.False(f.engine.Settings.HasKey("decoration_" + i)));
        Assert.True(f.engine.Settings.HasKey("decoration_7"));
        Assert.All(Enumerable.Range(0, 7), i => Assert.False(Layer(f, i).SceneObject.ActiveSelf));
        Assert.Equal("IcecreamScene/Cones/2", f.driver.SpriteOf("Canvas/Cone"));
        Assert.Equal("IcecreamScene/Flavors/1", f.driver.SpriteOf("Canvas/Cone/IceCream"));
    }

    [Fact]
    public void Bad_pictures_and_a_missing_cone_are_skipped_with_a_log_line_and_the_scene_runs()
    {
        // The copy keeps the shared Usual table unchanged for other tests.
        var items = new Dictionary<string, string[]>(DecorationFixture.Usual)
        {
            ["Fruits"] = new[] { "1", "2", "star" },
            ["Faces"] = Array.Empty<string>(),
        };
        var f = Start(items);
        var content = Content(f);
        Assert.Equal(new[] { "Fruits_1", "Fruits_2" }, content.Children.Where(c => c.Name.StartsWith("Fruits")).Select(c => c.Name));
        Assert.Contains(f.engine.Log.Lines, l => l.Text.Contains("DecorationScene/Fruits/Thumbs/star is not named by a number; skipped"));
        Assert.Contains(f.engine.Log.Lines, l => l.Text.Contains("no thumbnails under DecorationScene/Faces/Thumbs"));
        // Start was given no settings, so the cone's id reads as an empty string. The scene keeps
        // the picture it was written with and only logs the fact.
        Assert.Contains(f.engine.Log.Lines, l => l.Text.Contains("stored \"coneId\" is \"\", which names no picture; IcecreamScene/Cones/0 stays"));
        Assert.Equal("IcecreamScene/Cones/0", f.driver.SpriteOf("Canvas/Cone"));
        // Still the height of the candy list. Faces has no buttons, so opening it changes the
        // number and hides the rest but leaves this height alone.
        var height = content.Rect!.size.Y;
        f.driver.Click("Canvas/Tab_3");
        Assert.Equal(3, Deco(f).nowBtnType);
        Assert.Equal(height, content.Rect.size.Y);
        Assert.All(content.Children, c => Assert.False(c.ActiveSelf));
        // Goes on to a category after the empty one, to show that neither the gap nor the skipped
        // "star" shifts the numbers of those that follow.
        f.driver.Click("Canvas/Tab_4");
        f.driver.Click("Canvas/List/Content/Fruits_2");
        Assert.Equal("2", f.engine.Settings.GetString("decoration_4"));
    }

    [Fact]
    public void A_stored_decoration_that_names_no_picture_still_shows_its_layer_and_is_stored()
    {
        var items = new Dictionary<string, string[]>(DecorationFixture.Usual);
        var f = DecorationFixture.Make(DecorationFixture.DecorationScene(), items);
        // Only the thumbnail is added, with no picture under Images, and it must be there before
        // the load because the buttons are made from the thumbnails found then. This is why the
        // test does not use Start.
        f.resources.Add("DecorationScene/Candies/Thumbs/6", new Sprite("DecorationScene/Candies/Thumbs/6", 120, 120));
        f.engine.Scenes.LoadNow("Scene");
        f.driver.Frame();
        // The sixth button lies below the viewport until the list is scrolled.
        Assert.Throws<InvalidOperationException>(() => f.driver.Click("Canvas/List/Content/Candies_6"));
        // With 120 for each button and 10 between them, the sixth begins about 650 below the top,
        // outside the 600 high view. A negative y moves the list on towards its end.
        f.engine.Input.PushScroll(f.driver.ScreenCentreOf(f.driver.Get("Canvas/List")), new Vector2(0, -3));
        f.driver.Frame();
        f.driver.Click("Canvas/List/Content/Candies_6");
        Assert.True(Layer(f, 0).SceneObject.ActiveSelf);
        // The missing picture leaves the layer active with no sprite, and the choice is stored all
        // the same.
        Assert.Null(Layer(f, 0).sprite);
        Assert.Equal("6", f.engine.Settings.GetString("decoration_0"));
    }
}
