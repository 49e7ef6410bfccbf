using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>The far hand ray of the program: grab and select act only on objects in its layer masks.</summary>
public class XrKit_ShellHandRayPointer_TalvenSubclass : HandRayPointer
{
    public LayerMask GrabLayers { get; set; }

    public LayerMask PointerLayers { get; set; }

    public override bool ShouldGrabActionBeTriggered(SceneObject? target) => PointerLayerFilter.Allows(GrabLayers, target);

    public override bool ShouldPointerActionBeTriggered(SceneObject? target) => PointerLayerFilter.Allows(PointerLayers, target);
}
