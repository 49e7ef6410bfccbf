using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction;

/// <summary>The near-grab sphere pointer of the program; a near-click one also presses what it touches.</summary>
public class XrKit_SpherePointer_TalvenSubclass : SpherePointer
{
    public enum Role { Normal = 0, NearClick = 1 }

    public Role PointerRole { get; set; }

    /// <summary>A feed-forward pointer only suggests hand poses before a grab.</summary>
    public bool IsFeedforwardPointer { get; set; }

    /// <summary>True when the pointer or the grab action is set and not in the list.</summary>
    public bool HasUnIgnoredAction(IReadOnlyCollection<InputAction> ignored)
    {
        ArgumentNullException.ThrowIfNull(ignored);
        return (PointerAction != InputAction.None && !ignored.Contains(PointerAction))
            || (GrabAction != InputAction.None && !ignored.Contains(GrabAction));
    }
}
