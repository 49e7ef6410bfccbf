namespace Talven.UI.Tooltips;

/// <summary>
/// Whether the controller hints show, for every hint of one participant at once. The root makes one; the lobby turns
/// the hints on for the intro, and a hint made after the switch reads it as it wakes.
/// </summary>
public sealed class ControllerHints
{
    public bool ShowControllerHints { get; set; } = true;
}
