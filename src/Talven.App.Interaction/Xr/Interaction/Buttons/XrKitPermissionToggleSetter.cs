using Talven.Engine;

namespace Talven.Xr.Interaction.Buttons;

/// <summary>Left on older button templates; it does nothing but say so.</summary>
public class XrKitPermissionToggleSetter : Component
{
    protected override void Awake() => Log.Error("[XrKitPermissionToggleSetter] XrKitPERMSSIONTOGGLESETTER CAN BE REMOVED? on " + SceneObject.Name, SceneObject);
}
