using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Pointers;

namespace Talven.Xr.Interaction;

/// <summary>
/// The near-grab sphere pointer of the program: grab and select act only on objects in its layer
/// masks, which a wrist menu may swap and later restore; a near-click one also presses what it touches.
/// </summary>
public class XrKit_SpherePointer_TalvenSubclass : SpherePointer
{
    private bool _standardLayersSet;
    private LayerMask _standardGrabLayers;
    private LayerMask _standardPointerLayers;

    public enum Role { Normal = 0, NearClick = 1 }

    public Role PointerRole { get; set; }

    /// <summary>A feed-forward pointer only suggests hand poses before a grab.</summary>
    public bool IsFeedforwardPointer { get; set; }

    public LayerMask GrabLayers { get; set; }

    public LayerMask PointerLayers { get; set; }

    public override bool ShouldGrabActionBeTriggered(SceneObject? target) => PointerLayerFilter.Allows(GrabLayers, target);

    public override bool ShouldPointerActionBeTriggered(SceneObject? target) => PointerLayerFilter.Allows(PointerLayers, target);

    protected override void Start()
    {
        base.Start();
        _standardGrabLayers = GrabLayers;
        _standardPointerLayers = PointerLayers;
        _standardLayersSet = true;
    }

    /// <summary>Puts back the masks the pointer started with, or sets the two given; nothing before it started.</summary>
    public void UpdateLayers(bool standard, LayerMask grabLayers, LayerMask pointerLayers)
    {
        if (!_standardLayersSet) return;
        GrabLayers = standard ? _standardGrabLayers : grabLayers;
        PointerLayers = standard ? _standardPointerLayers : pointerLayers;
    }

    /// <summary>True when the grab or the select action is set and not in the list.</summary>
    public bool HasUnIgnoredAction(IReadOnlyCollection<InputAction> ignored)
    {
        ArgumentNullException.ThrowIfNull(ignored);
        return (GrabAction != InputAction.None && !ignored.Contains(GrabAction))
            || (PointerAction != InputAction.None && !ignored.Contains(PointerAction));
    }
}
