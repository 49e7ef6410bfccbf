using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>The touch-screen pointer of the program, with the hand ray's layer filter.</summary>
public class XrKit_TouchPointer_TalvenSubclass : TouchPointer
{
    public LayerMask GrabLayers { get; set; }

    public LayerMask PointerLayers { get; set; }

    public override bool ShouldGrabActionBeTriggered(SceneObject? target) => PointerLayerFilter.Allows(GrabLayers, target);

    public override bool ShouldPointerActionBeTriggered(SceneObject? target) => PointerLayerFilter.Allows(PointerLayers, target);
}
