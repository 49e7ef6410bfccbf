using System.Numerics;

namespace Talven.Engine;

/// <summary>One mesh draw gathered for a camera.</summary>
/// <remarks><see cref="OutOfView"/> items are outside the camera's frustum and only cast shadows.</remarks>
internal readonly record struct DrawItem(Mesh Mesh, int SubMesh, Matrix4x4 Model, SurfaceParams Surface, int SortingOrder, bool OutOfView = false)
{
    /// <summary>Where a blended draw sorts by distance: the model's origin unless set (meshes built in world space set their centre).</summary>
    public Vector3? SortPoint { get; init; }

    public Vector3 SortPosition => SortPoint ?? Model.Translation;
}

/// <summary>What a renderer adds its draws to while a camera is being rendered.</summary>
internal sealed class RenderContext
{
    public readonly List<DrawItem> Items = new();
    public readonly List<LineVertex> Lines = new();
    public Camera? Camera;
    public Vector3 CameraPosition;
    public Vector3 CameraForward;

    public void Clear()
    {
        Items.Clear();
        Lines.Clear();
    }
}
