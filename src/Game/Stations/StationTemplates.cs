using ScoopKitchen.Engine;

namespace ScoopKitchen.Game;

/// <summary>What every station of one engine shares for the run: the finger template, loaded by the first station.</summary>
internal sealed class StationTemplates
{
    public Template? finger;
}
