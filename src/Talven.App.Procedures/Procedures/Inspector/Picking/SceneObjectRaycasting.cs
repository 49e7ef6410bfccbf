using Talven.Procedures.Player;
using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Procedures.Inspector;

/// <summary>
/// Picks the placed object under the pointer by colour: every candidate's renderers (and, when asked, colliders) are
/// drawn each in a colour of its own into an off-screen target, and the one pixel under the pointer is read back and
/// looked up. What the user sees is what is picked, with each material's face culling.
/// </summary>
public class SceneObjectRaycasting : MonoSingleton<SceneObjectRaycasting>, ISceneObjectPicker
{
    public const string ShaderName = "TalvenXR/ColorPickerShader";
    private const string PassName = "DirectColorPickerPass";

    // Made once per picker from the picking shader, for as long as the picker lives.
    private Material? _cullOffMaterial;
    private Material? _cullFrontMaterial;
    private Material? _cullBackMaterial;
    private static readonly int ObjectColorId = Shader.PropertyToID("_ObjectColor");

    /// <summary>Draws the whole screen with the ids spread out, so that the picture can be looked at.</summary>
    [SerializeField] internal bool _debug;

    private RenderTexture? _pickingRenderTexture;
    private Texture2D? _pickingTexture;

    // State of one pick.
    private int _nextId;
    private bool _pickDebug;
    private CommandList? _commands;
    private Dictionary<Color, (SceneObject Root, Component Child)>? _colorTable;

    // The id property sets are handed to the draws of one pick and reused by the next.
    private readonly List<MaterialPropertyBlock> _idBlocks = new();

    /// <summary>
    /// Finds the candidate object and its renderer or collider whose surface lies under the screen position (pixels
    /// from the bottom left), the nearest winning. Ignored components and their objects are passed through; ignored
    /// names apply to colliders only.
    /// </summary>
    public bool RaycastSceneObject(Camera camera, Vector3 screenPosition, IReadOnlyCollection<SceneObject> candidates,
        ISet<Component> ignoredComponents, ISet<string> ignoredNames, bool includeColliders, out SceneObject? hitRoot, out Component? hitChild)
    {
        ArgumentNullException.ThrowIfNull(camera);
        hitRoot = null;
        hitChild = null;
        int width = Math.Max(1, Screen.Width), height = Math.Max(1, Screen.Height);
        if (_pickingRenderTexture is null || _pickingRenderTexture.IsDestroyed || _pickingRenderTexture.Width != width
            || _pickingRenderTexture.Height != height || _pickingTexture is null || _pickingTexture.IsDestroyed)
        {
            ReleaseRenderTextures();
            _pickingRenderTexture = new RenderTexture(width, height, 16, RenderTextureFormat.ARGB32) { Name = "Picking Target" };
            _pickingRenderTexture.Create();
            _pickingTexture = new Texture2D(1, 1, TextureFormat.RGB24, false, true) { Name = "Picking Pixel", FilterMode = FilterMode.Point };
        }

        int x = (int)MathF.Floor(screenPosition.X), y = (int)MathF.Floor(screenPosition.Y);
        var list = CommandListPool.Get(PassName);
        Dictionary<Color, (SceneObject Root, Component Child)> table;
        var previousTarget = RenderTexture.Active;
        try
        {
            list.SetRenderTarget(_pickingRenderTexture);
            list.SetProjectionMatrix(camera.ProjectionMatrix);
            list.SetViewMatrix(camera.WorldToCameraMatrix);
            // Outside debug only the pixels around the pointer are drawn.
            if (!_debug) list.EnableScissorRect(new Rect(x - 1, y - 1, 3, 3));
            list.ClearRenderTarget(true, true, new Color(0f, 0f, 0f, 1f));
            table = RenderColoredSceneObjects(candidates, ignoredComponents, ignoredNames, list, includeColliders, _debug);
            RenderTexture.Active = _pickingRenderTexture;
            Graphics.ExecuteCommandList(list);
            if (x < 0 || y < 0 || x >= width || y >= height)
            {
                Log.Info("[SceneObjectRaycasting] No object found outside the screen at " + screenPosition);
                return false;
            }
            _pickingTexture!.ReadPixels(new Rect(x, y, 1, 1), 0, 0, false);
        }
        finally
        {
            RenderTexture.Active = previousTarget;
            CommandListPool.Release(list);
            _commands = null;
        }

        var color = _pickingTexture.GetPixel(0, 0);
        if (table.TryGetValue(color, out var hit))
        {
            hitRoot = hit.Root;
            hitChild = hit.Child;
            Log.Info($"[SceneObjectRaycasting] Picked {hit.Root} with color: {color}", hit.Root);
            return true;
        }
        Log.Info($"[SceneObjectRaycasting] No object found with color: {color}");
        return false;
    }

    private Dictionary<Color, (SceneObject Root, Component Child)> RenderColoredSceneObjects(IReadOnlyCollection<SceneObject> candidates,
        ISet<Component> ignoredComponents, ISet<string> ignoredNames, CommandList list, bool includeColliders, bool debug)
    {
        _nextId = 1;
        _pickDebug = debug;
        _commands = list;
        _colorTable = new Dictionary<Color, (SceneObject Root, Component Child)>();
        EnsureMaterials();
        foreach (var candidate in candidates)
        {
            if (candidate is null || candidate.IsDestroyed) continue;
            foreach (var renderer in candidate.GetComponentsInChildren<Renderer>())
            {
                if (ignoredComponents.Contains(renderer) || ignoredComponents.Contains(renderer.Transform) || !renderer.Enabled) continue;
                var properties = GetNextColorId(candidate, renderer);
                var materials = renderer.SharedMaterials;
                for (int slot = 0; slot < materials.Length; slot++)
                {
                    // An empty slot draws nothing, as it does on the screen.
                    if (materials[slot] is not { IsDestroyed: false } material) continue;
                    int cull = material.HasProperty("_Cull") ? (int)material.GetFloat("_Cull") : 0;
                    var picking = cull switch
                    {
                        0 => _cullOffMaterial!,
                        1 => _cullFrontMaterial!,
                        2 => _cullBackMaterial!,
                        _ => throw new InvalidOperationException($"[SceneObjectRaycasting] Unknown cull value {cull} on material {material.Name}"),
                    };
                    list.DrawRenderer(renderer, picking, slot, properties);
                }
            }
            if (!includeColliders) continue;
            foreach (var collider in candidate.GetComponentsInChildren<Collider>())
            {
                if (ignoredNames.Contains(collider.SceneObject.Name) || ignoredComponents.Contains(collider) || !collider.Enabled) continue;
                var properties = GetNextColorId(candidate, collider);
                ColliderRenderer.RenderCollider(collider, _cullBackMaterial!, (mesh, matrix, material) => list.DrawMesh(mesh, matrix, material, 0, properties));
            }
        }
        return _colorTable;
    }

    private MaterialPropertyBlock GetNextColorId(SceneObject candidate, Component component)
    {
        int id = _nextId++;
        // Each channel byte over 255: the float that the 8-bit pixel read back gives again.
        Color color = EncodeIdAsColor32(_pickDebug ? id * 1000 : id);
        _colorTable![color] = (candidate, component);
        int index = id - 1;
        if (index == _idBlocks.Count) _idBlocks.Add(new MaterialPropertyBlock());
        var block = _idBlocks[index];
        block.SetColor(ObjectColorId, color);
        return block;
    }

    /// <summary>The id's three low bytes as red, green and blue, opaque.</summary>
    private static Color32 EncodeIdAsColor32(int id)
    {
        uint a = unchecked((uint)id);
        return new Color32((byte)(a & 255), (byte)((a >> 8) & 255), (byte)((a >> 16) & 255), 255);
    }

    private void EnsureMaterials()
    {
        if (_cullOffMaterial is { IsDestroyed: false } && _cullFrontMaterial is { IsDestroyed: false } && _cullBackMaterial is { IsDestroyed: false }) return;
        var shader = Shader.Find(ShaderName)
            ?? throw new InvalidOperationException("[SceneObjectRaycasting] The shader " + ShaderName + " is missing, so nothing can be picked.");
        _cullOffMaterial = Make(shader, 0, "Picking Cull Off");
        _cullFrontMaterial = Make(shader, 1, "Picking Cull Front");
        _cullBackMaterial = Make(shader, 2, "Picking Cull Back");
    }

    private static Material Make(Shader shader, int cull, string name)
    {
        var material = new Material(shader) { Name = name };
        material.SetInt("_Cull", cull);
        return material;
    }

    private void ReleaseRenderTextures()
    {
        if (_pickingRenderTexture is not null)
        {
            if (!_pickingRenderTexture.IsDestroyed)
            {
                _pickingRenderTexture.Release();
                Destroy(_pickingRenderTexture);
            }
            _pickingRenderTexture = null;
        }
        if (_pickingTexture is not null)
        {
            if (!_pickingTexture.IsDestroyed) Destroy(_pickingTexture);
            _pickingTexture = null;
        }
    }
}
