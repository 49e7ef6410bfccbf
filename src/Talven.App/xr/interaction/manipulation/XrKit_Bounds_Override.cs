using Talven.Engine;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>The bounds set-up of one viewer frame; here the environment mark its bounds control reads.</summary>
public class XrKit_Bounds_Override : Component
{
    /// <summary>The frame shows an environment model: it has no box, and once set it stays set.</summary>
    public bool IsEnvironmentViewer;
}
