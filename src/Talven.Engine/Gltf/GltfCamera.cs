namespace Talven.Engine.Gltf;

/// <summary>A camera record: field of view in degrees (vertical) or the orthographic half height.</summary>
public sealed record GltfCamera
{
    public int Index { get; init; }
    public string Name { get; init; } = "";
    public bool Orthographic { get; init; }
    public float FieldOfView { get; init; } = 60f;
    public float OrthographicSize { get; init; } = 5f;
    public float Near { get; init; } = 0.3f;
    public float Far { get; init; } = 1000f;
}
