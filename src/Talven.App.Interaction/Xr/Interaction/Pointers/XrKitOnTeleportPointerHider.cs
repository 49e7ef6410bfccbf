/*
 * Turns the shell hand rays off or back to default as one teleport pointer's arc appears and
 * disappears. Awake and OnEnable both try to subscribe to the pointer's event and OnDisable
 * unsubscribes, so a Teleport value is picked up only at those two moments.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>Hides a hand's rays while its teleport arc shows.</summary>
public class XrKitOnTeleportPointerHider : Component
{
    private ParabolicPointer? _registered;

    public ParabolicPointer? Teleport { get; set; }

    protected override void Awake() => Register();

    // The teleport pointer is usually set after the component is added.
    protected override void OnEnable() => Register();

    protected override void OnDisable()
    {
        // Goes to the remembered pointer rather than to Teleport, which may have been reassigned
        // since.
        if (_registered is not null) _registered.ArcVisibilityChanged -= OnArcVisibilityChanged;
        _registered = null;
    }

    private void Register()
    {
        // Awake and OnEnable can both get here; an existing registration is kept, so the handler
        // is added once.
        if (_registered is not null || Teleport is null) return;
        _registered = Teleport;
        _registered.ArcVisibilityChanged += OnArcVisibilityChanged;
    }

    private static void OnArcVisibilityChanged(ParabolicPointer teleport, bool shown)
    {
        if (ToolkitInputSystem.Instance is not { } system) return;
        if (!shown)
        {
            system.SetPointerBehavior<XrKit_ShellHandRayPointer_TalvenSubclass>(Handedness.Any, PointerBehavior.Default);
            return;
        }
        // A missing controller, or any handedness other than Left, counts as the right hand.
        var hand = teleport.Controller?.ControllerHandedness == Handedness.Left ? Handedness.Left : Handedness.Right;
        system.SetPointerBehavior<XrKit_ShellHandRayPointer_TalvenSubclass>(hand, PointerBehavior.AlwaysOff);
    }
}
