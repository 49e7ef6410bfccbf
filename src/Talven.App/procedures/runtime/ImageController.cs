using System.Numerics;
using Talven.Common.Procedures;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Shows a procedure image on its object: for image panels, a quad one unit wide, seen from both sides,
/// whose height follows the image's aspect.
/// </summary>
public class ImageController : Component
{
    private const string ShaderName = "Unlit/Texture";

    private ProcedurePlayer? _player;
    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    // Clones copy the mesh and material references; only the controller that made them frees them.
    private int _resourceOwner;

    /// <summary>The texture shown as the panel's own image.</summary>
    public Texture2D? originalContentImage;

    public ProcedurePlayer? Player => _player;

    /// <summary>The first enabled controller on the target, or a new one; bound to the player.</summary>
    public static ImageController Setup(SceneObject target, ImageConfigurationAction? action, ProcedurePlayer? player, bool load)
    {
        var controller = target.EnsureNonDisabledComponent<ImageController>();
        controller._player = player;
        if (load && action is not null) _ = controller.LoadContentImageAsync(action.FileName);
        return controller;
    }

    /// <summary>Finds the image among the procedure's files by name, loads it and shows it; false when it is missing or unreadable.</summary>
    public async Task<bool> LoadContentImageAsync(string? fileName)
    {
        var (found, path) = _player?.LocalizedLoader?.GetImagePath(fileName) ?? (false, null);
        if (!found || path is null)
        {
            Log.Error("[ImageController] Could not find image with name: " + fileName);
            return false;
        }
        var (ok, texture) = await LoaderUtilities.LoadImageAsync(path, CancellationToken.None, null, true, true);
        if (!ok || texture is null || IsDestroyed)
        {
            if (texture is not null) Destroy(texture);
            return false;
        }
        SetContentImage(texture);
        return true;
    }

    public void SetContentImage(Texture2D? texture)
    {
        originalContentImage = texture;
        float aspect = texture is { Width: > 0, Height: > 0 } ? (float)texture.Height / texture.Width : 1f;
        EnsureRenderer();
        if (_mesh is not null && _resourceOwner == InstanceId) Destroy(_mesh);
        _mesh = TwoSidedQuad(aspect);
        _resourceOwner = InstanceId;
        SceneObject.GetComponent<MeshFilter>()!.SharedMesh = _mesh;
        _renderer!.SharedMaterial!.MainTexture = texture;
    }

    /// <summary>Fits the panel's quad to the texture's aspect; nothing for a texture that is missing or a renderer the controller did not make.</summary>
    public void UpdateVertexScale(Texture? texture)
    {
        if (texture is not { Width: > 0, Height: > 0 } || _mesh is null || _resourceOwner != InstanceId || !_renderer) return;
        Destroy(_mesh);
        _mesh = TwoSidedQuad((float)texture.Height / texture.Width);
        SceneObject.GetComponent<MeshFilter>()!.SharedMesh = _mesh;
    }

    /// <summary>The renderer's own material instances, each named like the shared material of its slot; null without shared materials.</summary>
    public static Material?[]? GetMaterialsWithOldName(Renderer renderer)
    {
        var shared = renderer.SharedMaterials;
        if (shared.Length == 0) return null;
        var materials = renderer.Materials;
        for (int i = 0; i < materials.Length; i++)
            if (materials[i] is { } material && shared[i] is { } original) material.Name = original.Name;
        return materials;
    }

    private void EnsureRenderer()
    {
        if (_renderer is { IsDestroyed: false } && _resourceOwner == InstanceId) return;
        SceneObject.GetOrAddComponent<MeshFilter>();
        _renderer = SceneObject.GetOrAddComponent<MeshRenderer>();
        _renderer.SharedMaterial = new Material(Shader.Find(ShaderName)!) { Name = "ImagePanel" };
        _mesh = null;
        _resourceOwner = InstanceId;
    }

    /// <summary>Front facing -Z, back facing +Z with its image mirrored back, so both sides read the right way round.</summary>
    public static Mesh TwoSidedQuad(float aspect)
    {
        float h = aspect / 2f;
        var mesh = new Mesh("ImagePanel")
        {
            Vertices = new[]
            {
                new Vector3(-0.5f, -h, 0), new Vector3(-0.5f, h, 0), new Vector3(0.5f, h, 0), new Vector3(0.5f, -h, 0),
                new Vector3(-0.5f, -h, 0), new Vector3(-0.5f, h, 0), new Vector3(0.5f, h, 0), new Vector3(0.5f, -h, 0),
            },
        };
        mesh.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0) };
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6 }, 0);
        return mesh;
    }

    protected override void OnDestroy()
    {
        if (_resourceOwner != InstanceId) return;
        if (_mesh is not null) Destroy(_mesh);
        if (_renderer?.SharedMaterial is { } material) Destroy(material);
    }
}
