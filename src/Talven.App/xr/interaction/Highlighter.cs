using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>
/// The highlight states of one procedure object: regular (needs attention), hover (a pointer is on it) and
/// interacting (it is being handled). Drawing follows the states.
/// </summary>
public class Highlighter : Component
{
    public bool RegularEnabled { get; private set; }

    public bool HoverEnabled { get; private set; }

    public bool Interacting { get; private set; }

    public HighlightSettings? Settings { get; private set; }

    public void EnableRegular(HighlightSettings? settings)
    {
        Settings = settings ?? Settings;
        RegularEnabled = true;
    }

    public void DisableRegular() => RegularEnabled = false;

    public void EnableHover(HighlightSettings? settings)
    {
        Settings = settings ?? Settings;
        HoverEnabled = true;
    }

    public void DisableHover() => HoverEnabled = false;

    public void ObjectInteractionUpdated(bool interacting) => Interacting = interacting;

    public void DisableAll(bool hidePlacementIndicator)
    {
        RegularEnabled = false;
        HoverEnabled = false;
        Interacting = false;
    }
}
