/*
 * Keeps the names that want pointers off and tells the toolkit only when the list gains its first
 * name or loses its last. If "a" and "b" both disable, enabling "a" changes nothing and enabling
 * "b" restores the default behavior.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>All pointers are off while any named disabler asks for it; a name counts once.</summary>
public static class XrKit_DisableAllPointers
{
    private static readonly List<string> Disablers = new();

    static XrKit_DisableAllPointers() => StaticResets.Register("Xr.Interaction.DisableAllPointers", Disablers.Clear);

    public static IReadOnlyList<string> CurrentDisablers => Disablers;

    public static void DisablePointers(string disabler)
    {
        ArgumentNullException.ThrowIfNull(disabler);
        if (Disablers.Contains(disabler)) return;
        Disablers.Add(disabler);
        if (Disablers.Count == 1) UpdatePointers();
    }

    public static void EnablePointers(string enabler)
    {
        ArgumentNullException.ThrowIfNull(enabler);
        // An enable for an unlisted name stops here; otherwise it would trigger an update on an
        // already empty list.
        if (!Disablers.Remove(enabler)) return;
        if (Disablers.Count == 0) UpdatePointers();
    }

    private static void UpdatePointers()
    {
        bool off = Disablers.Count > 0;
        XrKit_ImprovedSceenSpaceMousePointer.TalvenDisableInteraction = off;
        // The static mouse flag is set before this check, so it follows the list even when no
        // input system exists.
        if (ToolkitInputSystem.Instance is not { } system) return;
        var behavior = off ? PointerBehavior.AlwaysOff : PointerBehavior.Default;
        system.SetPointerBehavior<HandRayPointer>(Handedness.Any, behavior);
        system.SetPointerBehavior<XrKit_ImprovedSceenSpaceMousePointer>(Handedness.Any, behavior);
        system.SetPointerBehavior<ParabolicPointer>(Handedness.Any, behavior);
        system.SetPointerBehavior<SpherePointer>(Handedness.Any, behavior);
    }
}
