namespace Talven.Engine.Gltf;

public sealed class GltfExportSettings
{
    public GltfExportFormat Format { get; set; } = GltfExportFormat.Binary;

    public GltfFileConflictResolution FileConflictResolution { get; set; } = GltfFileConflictResolution.Abort;

    /// <summary>Leave out objects that are inactive in the hierarchy (their subtrees too).</summary>
    public bool OnlyActiveInHierarchy { get; set; } = true;
}
