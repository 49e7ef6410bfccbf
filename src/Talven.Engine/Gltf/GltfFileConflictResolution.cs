namespace Talven.Engine.Gltf;

public enum GltfFileConflictResolution
{
    /// <summary>Leave an existing file alone and report failure.</summary>
    Abort,
    Overwrite,
}
