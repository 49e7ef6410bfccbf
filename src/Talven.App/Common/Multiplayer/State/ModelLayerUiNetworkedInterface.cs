namespace Talven.Common.Multiplayer;

/// <summary>What a 3D model's layer panel offers the network: its visibility model as bytes of its own form, and single toggles.</summary>
public interface ModelLayerUiNetworkedInterface
{
    byte[] VisibilityModelToByteArray();

    /// <summary>Called by the panel with (entry id, toggled) when the user toggles one layer.</summary>
    Action<string, bool>? UpdateModelLayerDisplayEntry { get; set; }

    void UpdateMeshModelLayerEntry(string entryId, bool toggled, bool notify);

    /// <summary>The model the bytes hold, or null when they cannot be read.</summary>
    object? VisibilityModelFromByteArray(byte[] bytes);

    void UpdateMeshModelLayerModel(object model);
}
