using System.Numerics;

namespace ScoopKitchen.Desktop.Host;

/// <summary>An axis-aligned box in window pixels, origin top-left, y down.</summary>
public readonly record struct Box(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Centre => new(X + W / 2, Y + H / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

public enum HostPanel { None, Interstitial, Privacy, Video, Gate, Parents }

/// <summary>What the parental gate opens once a grown-up has held its button.</summary>
public enum GateTarget { None, Privacy, AdPage, Parents }

public enum VideoStage { Playing, Rewarded }

public enum HostButton { None, Close, PrivacyOk, Banner, GateHold, AdPicture, MusicSlider, SoundSlider, AdsOff, DeletePhotos, DeleteYes, DeleteNo }

/// <summary>
/// What the stand-in for the phone's host shows over the game: the splash until the game is ready,
/// an optional banner strip, and one panel at a time (an interstitial card, the privacy note, a
/// rewarded video, the parental gate). The privacy note and anything that would leave the game (an
/// ad's page) open only through the gate; closing an ad never counts as agreeing to anything.
/// It runs on time steps and pointer presses only, so it works without a window;
/// the painter reads its state and layout. Layout is in window pixels, origin top-left; sizes are
/// given in canvas units (the window is 960 units high) so the overlays scale with the game.
/// </summary>
public sealed partial class HostOverlays
{
    public const float InterstitialSeconds = 3f;
    public const float InterstitialCloseAfter = 1f;
    public const float VideoSeconds = 5f;
    public const float RewardMessageSeconds = 1.5f;
    /// <summary>A splash the game never removes goes away by itself after this long.</summary>
    public const float SplashLongestSeconds = 15f;

    private readonly Action<string> _log;
    private HostButton _pressed;
    private bool _rewardSent;

    /// <summary>Ads on: the banner and the interstitial show. A rewarded video shows either way, since the player asked for it.</summary>
    public bool AdsOn { get; private set; }
    public bool SplashShown { get; private set; }
    public float SplashTime { get; private set; }
    public bool BannerShown { get; private set; }
    public bool BannerAtBottom { get; private set; } = true;
    public HostPanel Panel { get; private set; }
    /// <summary>Seconds since the panel opened (for the video: since its current stage began).</summary>
    public float PanelTime { get; private set; }
    public VideoStage Video { get; private set; }
    public string VideoType { get; private set; } = "";
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Called once when a rewarded video was watched to its end.</summary>
    public Action? RewardEarned { get; set; }

    public ParentalGate Gate { get; } = new();
    public GateTarget GateFor { get; private set; }
    /// <summary>Ad pages a grown-up asked for through the gate; the desktop never opens them, it stays offline.</summary>
    public int AdPagesAsked { get; private set; }

    public HostOverlays(bool adsOn, Action<string>? log = null)
    {
        AdsOn = adsOn;
        _log = log ?? (_ => { });
    }

    // ---- what the host is asked to do ----

    public void ShowSplash()
    {
        SplashShown = true;
        SplashTime = 0;
    }

    public void RemoveSplash() => SplashShown = false;

    public void ShowBanner() => BannerShown = true;
    public void HideBanner() => BannerShown = false;
    public void SetBannerBottom(bool bottom) => BannerAtBottom = bottom;

    /// <summary>The game paused or finished a level; state 1 is the moment for an interstitial.</summary>
    public void GamePause(int state, string level)
    {
        if (state != 1) return;
        if (!AdsOn) { _log("Interstitial skipped: ads are off"); return; }
        if (Panel != HostPanel.None) { _log($"Interstitial skipped: the {Panel} panel is open"); return; }
        Open(HostPanel.Interstitial);
        _log($"Interstitial shown ({(level.Length == 0 ? "no level" : level)})");
    }

    /// <summary>The privacy note, behind the parental gate.</summary>
    public void ShowPrivacy()
    {
        if (Panel == HostPanel.Privacy || (Panel == HostPanel.Gate && GateFor == GateTarget.Privacy)) return;
        if (Panel != HostPanel.None) { _log($"Privacy note waits: the {Panel} panel is open"); return; }
        OpenGate(GateTarget.Privacy);
    }

    private void OpenGate(GateTarget target)
    {
        Open(HostPanel.Gate);
        GateFor = target;
        Gate.Reset();
        _log($"Parental gate shown ({target})");
    }

    private void PassGate()
    {
        var target = GateFor;
        _log($"Parental gate passed ({target})");
        Panel = HostPanel.None;
        GateFor = GateTarget.None;
        if (target == GateTarget.Privacy) Open(HostPanel.Privacy);
        else if (target == GateTarget.Parents) OpenParents();
        else if (target == GateTarget.AdPage)
        {
            AdPagesAsked++;
            _log("Ad page not opened: the game stays offline");
        }
    }

    public void PlayVideo(string type)
    {
        if (Panel == HostPanel.Video) { _log("Video already playing"); return; }
        if (Panel != HostPanel.None) ClosePanel();
        Open(HostPanel.Video);
        Video = VideoStage.Playing;
        VideoType = type;
        _rewardSent = false;
        _log($"Rewarded video started ({(type.Length == 0 ? "no type" : type)})");
    }

    // ---- time and pointer ----

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void Update(float seconds)
    {
        if (!(seconds > 0)) return;
        if (SplashShown)
        {
            SplashTime += seconds;
            if (SplashTime >= SplashLongestSeconds)
            {
                SplashShown = false;
                _log($"Splash removed after {SplashLongestSeconds:0} s: the game never asked for it");
            }
        }
        if (Panel == HostPanel.None) return;
        PanelTime += seconds;
        switch (Panel)
        {
            case HostPanel.Gate:
                Gate.Update(seconds);
                if (Gate.Passed) PassGate();
                break;
            case HostPanel.Interstitial when PanelTime >= InterstitialSeconds:
                ClosePanel();
                break;
            case HostPanel.Video when Video == VideoStage.Playing && PanelTime >= VideoSeconds:
                Video = VideoStage.Rewarded;
                PanelTime = 0;
                break;
            case HostPanel.Video when Video == VideoStage.Rewarded && PanelTime >= RewardMessageSeconds:
                ClosePanel();
                break;
        }
    }

    /// <summary>Whether a press at this point belongs to the host rather than the game.</summary>
    public bool CapturesPointer(Vector2 p) => IsModalOpen || (BannerVisible && BannerBox.Contains(p));

    public void PointerDown(Vector2 p)
    {
        _pressed = ButtonAt(p);
        if (_pressed == HostButton.GateHold) Gate.Press();
        SlideTo(_pressed, p);
    }

    /// <summary>A held pointer moved: a slider of the parents' corner follows it.</summary>
    public void PointerMove(Vector2 p) => SlideTo(_pressed, p);

    public void PointerUp(Vector2 p)
    {
        var pressed = _pressed;
        _pressed = HostButton.None;
        // The gate's hold ends wherever the pointer is let go.
        if (pressed == HostButton.GateHold)
        {
            if (Gate.Holding) { Gate.Release(); _log("Parental gate: let go too soon"); }
            return;
        }
        if (pressed == HostButton.None || ButtonAt(p) != pressed) return;
        switch (pressed)
        {
            case HostButton.Close:
            case HostButton.PrivacyOk:
                ClosePanel();
                break;
            case HostButton.Banner:
                _log("Banner tapped");
                OpenGate(GateTarget.AdPage);
                break;
            case HostButton.AdPicture:
                _log("Interstitial tapped");
                OpenGate(GateTarget.AdPage);
                break;
            default:
                ParentsButton(pressed);
                break;
        }
    }

    /// <summary>The back key: closes the open panel when it can be closed. True when the host took the key.</summary>
    public bool Back()
    {
        if (Panel != HostPanel.None)
        {
            if (CloseVisible) ClosePanel();
            return true;
        }
        return SplashShown;
    }

    public void ClosePanel()
    {
        if (Panel == HostPanel.None) return;
        var was = Panel;
        var rewarded = was == HostPanel.Video && Video == VideoStage.Rewarded;
        Panel = HostPanel.None;
        PanelTime = 0;
        _pressed = HostButton.None;
        if (was == HostPanel.Parents) Corner.Close();
        if (was == HostPanel.Gate)
        {
            _log($"Parental gate closed ({GateFor})");
            GateFor = GateTarget.None;
            Gate.Reset();
        }
        if (was == HostPanel.Video)
        {
            if (rewarded) SendReward();
            else _log("Rewarded video closed early: no reward");
        }
    }

    private void Open(HostPanel panel)
    {
        Panel = panel;
        PanelTime = 0;
        _pressed = HostButton.None;
    }

    private void SendReward()
    {
        if (_rewardSent) return;
        _rewardSent = true;
        _log("Rewarded video watched to the end: reward sent");
        RewardEarned?.Invoke();
    }

    // ---- state the painter and the window read ----

    /// <summary>The splash or a panel covers the game and takes every press.</summary>
    public bool IsModalOpen => SplashShown || Panel != HostPanel.None;
    /// <summary>Ads cover the game as they do on a phone: the game stands still meanwhile.</summary>
    public bool FreezesGame => Panel is HostPanel.Interstitial or HostPanel.Video;
    public bool BannerVisible => BannerShown && AdsOn;
    public bool CloseVisible => Panel switch
    {
        HostPanel.None => false,
        HostPanel.Interstitial => PanelTime >= InterstitialCloseAfter,
        _ => true,
    };
    /// <summary>0..1 through the video's countdown.</summary>
    public float VideoProgress => Panel != HostPanel.Video ? 0 : Video == VideoStage.Rewarded ? 1 : Math.Clamp(PanelTime / VideoSeconds, 0, 1);

    // ---- layout ----

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => ScreenHeight / 960f;

    public static (float w, float h) PanelSize(HostPanel panel) => panel switch
    {
        HostPanel.Interstitial => (900, 600),
        HostPanel.Privacy => (800, 600),
        HostPanel.Video => (900, 560),
        HostPanel.Gate => (760, 600),
        HostPanel.Parents => (1100, 800),
        _ => (0, 0),
    };

    /// <summary>Pixels per unit for a panel: the canvas scale, shrunk so the panel fits a narrow window.</summary>
    private float PanelScale(float unitsWide) => MathF.Min(Scale, ScreenWidth * 0.94f / unitsWide);

    public Box PanelBox
    {
        get
        {
            var (w, h) = PanelSize(Panel);
            if (w == 0) return default;
            var k = PanelScale(w);
            return new Box((ScreenWidth - w * k) / 2, (ScreenHeight - h * k) / 2, w * k, h * k);
        }
    }

    public float PanelPixelsPerUnit => Panel == HostPanel.None ? Scale : PanelScale(PanelSize(Panel).w);

    public Box CloseBox
    {
        get
        {
            var p = PanelBox;
            var k = PanelPixelsPerUnit;
            float size = 80 * k, inset = 20 * k;
            return new Box(p.Right - inset - size, p.Y + inset, size, size);
        }
    }

    public Box PrivacyOkBox
    {
        get
        {
            var p = PanelBox;
            var k = PanelPixelsPerUnit;
            float w = 260 * k, h = 90 * k;
            return new Box(p.Centre.X - w / 2, p.Bottom - 40 * k - h, w, h);
        }
    }

    /// <summary>The button a grown-up holds, in the middle of the gate's card.</summary>
    public Box GateHoldBox
    {
        get
        {
            var p = PanelBox;
            var k = PanelPixelsPerUnit;
            float d = 220 * k;
            return new Box(p.Centre.X - d / 2, p.Centre.Y + 10 * k - d / 2, d, d);
        }
    }

    /// <summary>The "Ad" tag in the top-left corner of an ad picture drawn with <paramref name="unitsToPixels"/>.</summary>
    public static Box AdMarkBox(Box ad, float unitsToPixels)
    {
        float k = unitsToPixels;
        return new Box(ad.X + 14 * k, ad.Y + 14 * k, 84 * k, 48 * k);
    }

    /// <summary>Every ad picture on screen now, with its scale: the banner, an interstitial, a video.</summary>
    public IEnumerable<(Box ad, float unitsToPixels)> AdPictures()
    {
        if (BannerVisible && !SplashShown) yield return (BannerBox, BannerBox.H / 100f);
        if (Panel is HostPanel.Interstitial or HostPanel.Video) yield return (PanelBox, PanelPixelsPerUnit);
    }

    public Box BannerBox
    {
        get
        {
            var k = MathF.Min(Scale, ScreenWidth / 960f);
            float w = 960 * k, h = 100 * k;
            return new Box((ScreenWidth - w) / 2, BannerAtBottom ? ScreenHeight - h : 0, w, h);
        }
    }

    public HostButton ButtonAt(Vector2 p)
    {
        if (Panel != HostPanel.None)
        {
            if (CloseVisible && CloseBox.Contains(p)) return HostButton.Close;
            if (Panel == HostPanel.Privacy && PrivacyOkBox.Contains(p)) return HostButton.PrivacyOk;
            if (Panel == HostPanel.Gate && Vector2.Distance(p, GateHoldBox.Centre) <= GateHoldBox.W / 2) return HostButton.GateHold;
            if (Panel == HostPanel.Parents) return ParentsButtonAt(p);
            // Where the close button will appear is never a tap on the ad.
            if (Panel == HostPanel.Interstitial && PanelBox.Contains(p) && !CloseBox.Contains(p)) return HostButton.AdPicture;
            return HostButton.None;
        }
        if (SplashShown) return HostButton.None;
        return BannerVisible && BannerBox.Contains(p) ? HostButton.Banner : HostButton.None;
    }
}
