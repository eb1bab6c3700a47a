/*
 * Checks how AdsChoice.Resolve settles whether ads are on, using a settings file in a temporary
 * folder that is made for one test case and deleted after it. A new StoredSettings on the same
 * file plays the part of a later start.
 */
using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Tests;

public class AdsChoiceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sk-ads-").FullName;
    private string File => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(null, null, true)]
    [InlineData(null, 1, true)]
    [InlineData(null, 0, false)]
    [InlineData(true, 0, true)]
    [InlineData(false, 1, false)]
    [InlineData(false, null, false)]
    public void The_option_wins_else_the_stored_choice_else_on(bool? option, int? stored, bool expected)
    {
        if (stored is int s)
            using (var before = new StoredSettings(File)) before.SetInt(StoredKey, s);
        Assert.Equal(expected, AdsChoice.Resolve(option, new StoredSettings(File)));
    }

    [Fact]
    public void A_given_option_is_stored_for_the_next_start()
    {
        using (var first = new StoredSettings(File)) AdsChoice.Resolve(false, first);
        // The fallback of -1 differs from both stored choices, so a missing key can't pass for
        // "off".
        Assert.Equal(0, new StoredSettings(File).GetInt(StoredKey, -1));
        Assert.False(AdsChoice.Resolve(null, new StoredSettings(File)));
    }

    private const string StoredKey = "adsOpen";
}
