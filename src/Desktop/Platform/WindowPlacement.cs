using ScoopKitchen.Engine;

namespace ScoopKitchen.Desktop.Platform;

/// <summary>
/// The window's size, position and full-screen choice, kept in the stored settings between runs.
/// Only the windowed size and position are remembered: leaving full screen returns to them.
/// </summary>
public sealed class WindowPlacement
{
    public const string WidthKey = "windowWidth", HeightKey = "windowHeight", XKey = "windowX", YKey = "windowY",
        FullscreenKey = "windowFullscreen";
    public const int MinSide = 320;

    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public int? X { get; private set; }
    public int? Y { get; private set; }
    public bool Fullscreen { get; set; }

    public static WindowPlacement Load(StoredSettings settings)
    {
        var p = new WindowPlacement { Fullscreen = settings.GetInt(FullscreenKey, 0) != 0 };
        int w = settings.GetInt(WidthKey, 0), h = settings.GetInt(HeightKey, 0);
        if (w >= MinSide && h >= MinSide && w <= 16384 && h <= 16384) (p.Width, p.Height) = (w, h);
        if (settings.HasKey(XKey) && settings.HasKey(YKey)) (p.X, p.Y) = (settings.GetInt(XKey), settings.GetInt(YKey));
        return p;
    }

    /// <summary>The size to open with: the command line's when given, else the remembered one, else the default.</summary>
    public (int w, int h) StartSize(int optionWidth, int optionHeight, bool sizeGiven) =>
        !sizeGiven && Width is int w && Height is int h ? (w, h) : (optionWidth, optionHeight);

    /// <summary>Full screen when asked for, or remembered and no window size was asked for.</summary>
    public bool StartFullscreen(bool optionFullscreen, bool sizeGiven) => optionFullscreen || (!sizeGiven && Fullscreen);

    /// <summary>Notes the windowed size and position (call while the window is neither full screen nor minimised).</summary>
    public void NoteWindowed(int w, int h, int x, int y)
    {
        if (w < MinSide || h < MinSide) return;
        (Width, Height, X, Y) = (w, h, x, y);
    }

    /// <summary>A remembered position is used only when the window's title bar would be on a monitor.</summary>
    public bool PositionFits(IEnumerable<(int x, int y, int w, int h)> monitors, int windowWidth)
    {
        if (X is not int x || Y is not int y) return false;
        foreach (var m in monitors)
            if (x + windowWidth / 2 >= m.x && x + windowWidth / 2 < m.x + m.w && y >= m.y && y + 40 <= m.y + m.h) return true;
        return false;
    }

    public void Save(StoredSettings settings)
    {
        if (Width is int w && Height is int h)
        {
            if (settings.GetInt(WidthKey, -1) != w) settings.SetInt(WidthKey, w);
            if (settings.GetInt(HeightKey, -1) != h) settings.SetInt(HeightKey, h);
        }
        if (X is int x && Y is int y)
        {
            if (!settings.HasKey(XKey) || settings.GetInt(XKey) != x) settings.SetInt(XKey, x);
            if (!settings.HasKey(YKey) || settings.GetInt(YKey) != y) settings.SetInt(YKey, y);
        }
        int full = Fullscreen ? 1 : 0;
        if (settings.GetInt(FullscreenKey, -1) != full) settings.SetInt(FullscreenKey, full);
    }
}
