namespace ScoopKitchen.Desktop.Host;

/// <summary>What the parents' corner changes in the game: the mixer's volumes, the ads choice, the photos.</summary>
public interface IParentChoices
{
    /// <summary>Music volume 0..100 %, stored and applied to the mix at once.</summary>
    int MusicPercent { get; set; }
    /// <summary>Sound-effect volume 0..100 %, stored and applied to the mix at once.</summary>
    int SoundPercent { get; set; }
    /// <summary>Stores that advertising is off for good.</summary>
    void StoreAdsOff();
    /// <summary>Deletes every saved photo off the frame thread; <c>done</c> gets the count, -1 when it failed.</summary>
    void DeletePhotos(Action<int> done);
}

/// <summary>Choices kept in memory only: a host without a game behind it (tests, the damaged-game screen).</summary>
public sealed class MemoryParentChoices : IParentChoices
{
    public int MusicPercent { get; set; } = 100;
    public int SoundPercent { get; set; } = 100;
    public bool AdsOffStored { get; private set; }
    public int PhotoCount { get; set; }
    public void StoreAdsOff() => AdsOffStored = true;
    public void DeletePhotos(Action<int> done)
    {
        var n = PhotoCount;
        PhotoCount = 0;
        done(n);
    }
}

public enum PhotoDeleteStage { Idle, Confirming, Deleting, Done, Failed }

/// <summary>
/// The state of the parents' corner, which opens only behind the parental gate: the two volume
/// sliders, advertising off for good, deleting all photos after a second question, and the privacy
/// note. Changes go straight to <see cref="IParentChoices"/>.
/// </summary>
public sealed class ParentsCorner
{
    private readonly Action<string> _log;

    public IParentChoices Choices { get; set; } = new MemoryParentChoices();
    public PhotoDeleteStage Photos { get; private set; }

    public ParentsCorner(Action<string> log) => _log = log;

    public int Music => Choices.MusicPercent;
    public int Sound => Choices.SoundPercent;

    public void SetMusic(int percent) => Choices.MusicPercent = Math.Clamp(percent, 0, 100);
    public void SetSound(int percent) => Choices.SoundPercent = Math.Clamp(percent, 0, 100);

    /// <summary>The first tap on "delete all photos" only asks.</summary>
    public void AskDelete()
    {
        if (Photos == PhotoDeleteStage.Deleting) return;
        Photos = PhotoDeleteStage.Confirming;
    }

    public void CancelDelete()
    {
        if (Photos == PhotoDeleteStage.Confirming) Photos = PhotoDeleteStage.Idle;
    }

    public void ConfirmDelete()
    {
        if (Photos != PhotoDeleteStage.Confirming) return;
        Photos = PhotoDeleteStage.Deleting;
        _log("Parents' corner: deleting all photos");
        Choices.DeletePhotos(count => Photos = count < 0 ? PhotoDeleteStage.Failed : PhotoDeleteStage.Done);
    }

    /// <summary>Leaving the corner forgets an open question; a deletion under way still finishes.</summary>
    public void Close()
    {
        if (Photos is PhotoDeleteStage.Confirming or PhotoDeleteStage.Done or PhotoDeleteStage.Failed) Photos = PhotoDeleteStage.Idle;
    }
}
