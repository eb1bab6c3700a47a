namespace ScoopKitchen.Desktop.Host;

/// <summary>
/// The grown-up check in front of the privacy page and of anything that would leave the game:
/// the button must be held down for <see cref="HoldSeconds"/> without letting go. A shorter press
/// is refused and shows a hint for a while; holding again starts from nothing.
/// </summary>
public sealed class ParentalGate
{
    public const float HoldSeconds = 3f;
    public const float HintSeconds = 2.5f;

    public bool Holding { get; private set; }
    public float Held { get; private set; }
    public bool Passed { get; private set; }
    public int Refusals { get; private set; }
    /// <summary>Seconds the "keep holding" hint still shows after a refused press.</summary>
    public float HintLeft { get; private set; }
    public float Progress => Math.Clamp(Held / HoldSeconds, 0, 1);

    public void Reset()
    {
        Holding = Passed = false;
        Held = HintLeft = 0;
        Refusals = 0;
    }

    public void Press()
    {
        if (Passed) return;
        Holding = true;
        Held = 0;
    }

    /// <summary>Letting go before the time is up refuses the press.</summary>
    public void Release()
    {
        if (!Holding) return;
        Holding = false;
        Held = 0;
        Refusals++;
        HintLeft = HintSeconds;
    }

    public void Update(float seconds)
    {
        if (!(seconds > 0)) return;
        HintLeft = MathF.Max(0, HintLeft - seconds);
        if (!Holding) return;
        Held += seconds;
        if (Held < HoldSeconds - 1e-4f) return;
        Held = HoldSeconds;
        Holding = false;
        Passed = true;
    }
}
