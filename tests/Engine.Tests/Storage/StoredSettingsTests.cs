using ScoopKitchen.Engine;

namespace ScoopKitchen.Engine.Tests;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sk-settings-" + Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_survive_a_restart_and_every_change_is_on_disk_at_once()
    {
        var s = new StoredSettings(File);
        s.SetInt("bgmKey", 1);
        s.SetString("fruitId", "2");
        s.SetString("gone", "x");
        s.DeleteKey("gone");
        var again = new StoredSettings(File);
        Assert.Equal(1, again.GetInt("bgmKey"));
        Assert.Equal("2", again.GetString("fruitId"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("", again.GetString("missing"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"values\": {\"a\": {\"int\": \"x\"}}}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_game_starts_with_defaults(string content)
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(File, content);
        var log = new GameLog();
        var s = new StoredSettings(File, log);
        Assert.Empty(s.Keys);
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(content, System.IO.File.ReadAllText(s.SetAsidePath!));
        Assert.Single(log.Lines);
        s.SetInt("k", 3);
        Assert.Equal(3, new StoredSettings(File).GetInt("k"));
    }

    [Fact]
    public void Writing_an_int_replaces_a_string_of_the_same_key()
    {
        var s = new StoredSettings();
        s.SetString("a", "1");
        s.SetInt("a", 5);
        Assert.Equal("", s.GetString("a"));
        Assert.Equal(5, s.GetInt("a"));
    }
}
