namespace Talven.Common.Multiplayer;

/// <summary>What a 3D model's layer panel offers the network: its visibility model as bytes of its own form, and single toggles.</summary>
#pragma warning disable IDE1006 // a public name, kept as it is: a rename is not a style fix
public interface ModelLayerUiNetworkedInterface
#pragma warning restore IDE1006
{
    byte[] VisibilityModelToByteArray();

    /// <summary>Called by the panel with (entry id, toggled) when the user toggles one layer.</summary>
    Action<string, bool>? UpdateModelLayerDisplayEntry { get; set; }

    void UpdateMeshModelLayerEntry(string entryId, bool toggled, bool notify);

    /// <summary>The model the bytes hold, or null when they cannot be read.</summary>
    object? VisibilityModelFromByteArray(byte[] bytes);

    void UpdateMeshModelLayerModel(object model);
}
