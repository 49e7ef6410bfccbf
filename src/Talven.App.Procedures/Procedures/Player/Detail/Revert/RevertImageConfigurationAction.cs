using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Procedures.Player;

/// <summary>The image a renderer sub-mesh showed before an image action: its name, its material and that material's texture.</summary>
public class RevertImageConfigurationAction : RevertAction
{
    private readonly MaterialState _materialState;
    private readonly Material? _oldMaterial;
    private readonly string? _textureName;
    private readonly Texture? _oldTexture;

    public RevertImageConfigurationAction(MaterialState materialState, Material? oldMaterial)
    {
        _materialState = materialState;
        _oldMaterial = oldMaterial;
        _textureName = materialState.TextureName;
        if (string.IsNullOrEmpty(_textureName) && oldMaterial) _oldTexture = oldMaterial!.MainTexture;
    }

    public override void Revert(ProcedurePlayer player)
    {
        _materialState.TextureName = _textureName;
        if (_oldTexture is not null && _oldMaterial) _oldMaterial!.MainTexture = _oldTexture;
        // The holder or its renderer may be gone since; then there is no slot to put the material back into.
        var holder = _materialState.RendererHolder;
        if (!holder || holder!.GetComponent<Renderer>() is not { } renderer || !renderer) return;
        var materials = renderer.SharedMaterials;
        int slot = _materialState.SubmeshIndex;
        if (slot < 0 || slot >= materials.Length) return;
        materials[slot] = _oldMaterial;
        renderer.SharedMaterials = materials;
        if (holder.GetComponent<ImageController>() is { } controller && controller)
            controller.UpdateVertexScale(_oldMaterial ? _oldMaterial!.MainTexture as Texture2D : null);
    }
}
