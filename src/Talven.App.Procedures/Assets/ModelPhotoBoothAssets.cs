using Talven.Procedures.Player;
using System.Numerics;
using Talven.Engine;
using Talven.Platform.Gizmos;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Assets;

/// <summary>
/// The builder's photo booth: a light floor with a grid whose cells follow the shown model's scale ("_GridScale"), the
/// spot where a model's pivot is put, and the collider display of the shown model.
/// </summary>
public static class ModelPhotoBoothAssets
{
    public const string GridShaderName = "TalvenXR/PhotoBoothGrid";
    private const float FloorSize = 400f;
    private const float CellsAcross = 80f;

    public static ModelPhotoBoothController Create(FocusCamera? focusCamera, Vector3 position, Transform? parent = null)
    {
        var holder = new SceneObject("Model Photo Booth Holder");
        if (parent is not null) holder.Transform.SetParent(parent, false);
        holder.Transform.Position = position;
        var root = new SceneObject("Model Photo Booth");
        root.Transform.SetParent(holder.Transform, false);

        var booth = new SceneObject("Booth");
        booth.Transform.SetParent(root.Transform, false);
        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.Name = "Grid Floor";
        floor.Transform.SetParent(booth.Transform, false);
        // The plane primitive is 10 units across.
        floor.Transform.LocalScale = new Vector3(FloorSize / 10f, 1f, FloorSize / 10f);
        var grid = floor.GetComponent<MeshRenderer>()!;
        grid.SharedMaterial = GridMaterial();

        var location = new SceneObject("Content Location");
        location.Transform.SetParent(root.Transform, false);

        var controller = root.AddComponent<ModelPhotoBoothController>();
        controller._boothObject = booth;
        controller._contentLocation = location.Transform;
        controller._focusCamera = focusCamera;
        controller._gridRenderer = grid;
        var colliders = root.AddComponent<ColliderRenderer>();
        (colliders.Material, colliders.TriggerMaterial) = (ColliderMaterialAssets.Solid(), ColliderMaterialAssets.Trigger());
        controller._colliderRenderer = colliders;
        return controller;
    }

    private static Material GridMaterial()
    {
        if (Shader.Find(GridShaderName) is not { } shader)
        {
            shader = new Shader(GridShaderName, ShaderKind.Unlit, new[]
            {
                ShaderProperty.Color("_Color", Color.White),
                ShaderProperty.Texture("_MainTex"),
                ShaderProperty.Float("_GridScale", 1f),
                ShaderProperty.Float("_Cull", 0f),
            });
            Shader.Register(shader);
        }
        var material = new Material(shader) { Name = "Photo Booth Grid", MainTexture = GridTexture() };
        material.MainTextureScale = new Vector2(CellsAcross, CellsAcross);
        return material;
    }

    private static Texture2D GridTexture()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, true) { Name = "Photo Booth Grid Cell", FilterMode = FilterMode.Bilinear };
        var floor = new Color32(226, 228, 232, 255);
        var line = new Color32(150, 156, 168, 255);
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = x < 2 || y < 2 ? line : floor;
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
