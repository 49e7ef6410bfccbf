/*
 * Switches line pointers across the scenes while holding at most one toolkit input disable. Hiding
 * clears the UI selection, pushes the disable, ends running manipulations and turns the lines off;
 * showing pops the disable and turns the lines on. The shared flag makes hide calls repeatable:
 * two hides push once, and one show balances them.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>Hides or shows every pointer line and blocks or frees toolkit input with it.</summary>
public static class XrKitPointerVisibility
{
    // Only the disable this class pushed is popped again: others may hold input off for their own reasons.
    private static bool _pushedDisable;

    static XrKitPointerVisibility() => StaticResets.Register("Xr.Interaction.PointerVisibility", () => _pushedDisable = false);

    public static void HideXrKitPointer()
    {
        Camera.Main?.GetComponent<EventSystem>()?.SetSelected(null);
        // Without an input system the flag stays false, so a later show has nothing to pop.
        if (ToolkitInputSystem.Instance is { } system && !_pushedDisable)
        {
            system.PushInputDisable();
            _pushedDisable = true;
        }
        XrKit_ForceEndManipulation.ForceEndManipulation();
        SetPointerVisibility(false);
    }

    public static void ShowXrKitPointer()
    {
        if (_pushedDisable)
        {
            ToolkitInputSystem.Instance?.PopInputDisable();
            _pushedDisable = false;
        }
        SetPointerVisibility(true);
    }

    private static void SetPointerVisibility(bool visible)
    {
        #pragma warning disable RS0030 // every line pointer of the scenes, the rig's and the items' alike
        foreach (var pointer in EngineObject.FindObjectsByType<LinePointer>(true))
        #pragma warning restore RS0030
        {
            // A pointer without a living line is skipped whole, its inertia included.
            if (pointer.Line is not { IsDestroyed: false } line) continue;
            line.Enabled = visible;
            if (pointer.Inertia is { IsDestroyed: false } inertia) inertia.Enabled = visible;
            // Only the first child follows the line; the count check keeps GetChild(0) from being
            // asked of a childless line.
            if (line.Transform.ChildCount > 0) line.Transform.GetChild(0).SceneObject.SetActive(visible);
        }
    }
}
