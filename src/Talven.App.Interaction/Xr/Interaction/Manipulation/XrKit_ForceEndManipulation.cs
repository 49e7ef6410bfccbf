/*
 * Keeps a static callback that each instance joins in Awake and leaves in OnDestroy, so one static
 * call reaches the ObjectManipulator next to each registered instance.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>One request ends every manipulation in progress, as when all pointers are hidden.</summary>
public class XrKit_ForceEndManipulation : Component
{
    private static Action? _endManipulationCallback;

    /// <summary>
    /// Static state outlives the instances, so a reset drops the handlers still registered.
    /// </summary>
    static XrKit_ForceEndManipulation() => StaticResets.Register("Xr.Interaction.ForceEndManipulation", () => _endManipulationCallback = null);

    public static void ForceEndManipulation() => _endManipulationCallback?.Invoke();

    protected override void Awake() => _endManipulationCallback += EndManipulation;

    protected override void OnDestroy() => _endManipulationCallback -= EndManipulation;

    private void EndManipulation()
    {
        if (!IsDestroyed && GetComponent<ObjectManipulator>() is { } manipulator) manipulator.ForceEndManipulation();
    }
}
