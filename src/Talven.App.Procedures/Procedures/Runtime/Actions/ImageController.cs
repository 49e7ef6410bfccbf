/*
 * Swaps images into an object's material slots and drives image panels drawn on a generated quad.
 * For a slot, LoadAsync resolves the file, PrepareMaterialForTexture installs an unlit material,
 * and SetTexture shows the loaded texture; the dictionaries keyed by slot index hold what was
 * there before and what must be destroyed later. For a panel, a template loads its picture with
 * LoadContentImageAsync, and each instance's SetupAsync waits for that picture and fits its own
 * mesh to it. Cancellation sources decide which of several overlapping loads wins, and OnDestroy
 * cancels what still runs and cleans up.
 */
using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Puts procedure images on an object's material slots through unlit materials, remembering what each slot
/// had so it can be put back; and shows image panels on a two-sided quad whose height follows the image.
/// </summary>
public class ImageController : Component, IInstancePanel, IImagePanel
{
    /// <summary>
    /// A file name that begins with this is a command, not a UID. LoadAsync knows one such command,
    /// OriginalMaterialCodeName, and logs an error for others.
    /// </summary>
    public const string SpecialFileNameChar = ":";
    public const string OriginalMaterialCodeName = ":Original";
    public const string UnlitShaderName = "TalvenXR/glTF/Unlit";
    private const string LogTopic = "[ImageController] ";
    private const float HalfDepth = 0.0001f;
    private const int ContentImagePollMilliseconds = 25;

    // Blend factors as the shaders number them.
    public const int BlendZero = 0;
    public const int BlendOne = 1;
    public const int BlendSrcAlpha = 5;
    public const int BlendOneMinusSrcAlpha = 10;

    private Shader? _unlitShader;

    /// <summary>
    /// Vertices 0 to 3 are the front face and 4 to 7 the back. The back starts at the right edge,
    /// so the same corner order winds the other way and faces backwards. The UV arrays follow this
    /// order index by index.
    /// </summary>
    private static readonly Vector3[] QuadVertices =
    {
        new(-0.5f, -0.5f, -HalfDepth), new(-0.5f, 0.5f, -HalfDepth), new(0.5f, 0.5f, -HalfDepth), new(0.5f, -0.5f, -HalfDepth),
        new(0.5f, -0.5f, HalfDepth), new(0.5f, 0.5f, HalfDepth), new(-0.5f, 0.5f, HalfDepth), new(-0.5f, -0.5f, HalfDepth),
    };

    /// <summary>The back face shows the image the right way round from behind.</summary>
    public static readonly Vector2[] UVs =
    {
        new(0, 0), new(0, 1), new(1, 1), new(1, 0), new(0, 0), new(0, 1), new(1, 1), new(1, 0),
    };

    /// <summary>The back face shows the front image mirrored, as if seen through the panel.</summary>
    public static readonly Vector2[] FlippedUVs =
    {
        new(0, 0), new(0, 1), new(1, 1), new(1, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 0),
    };

    /// <summary>
    /// Two triangles a face; the back repeats the front's pattern with 4 added to each index.
    /// </summary>
    public static readonly int[] Triangles = { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 };

    /// <summary>
    /// Set when the instance dictates its ratio; UpdateVertexScale then leaves the quad alone
    /// whatever texture arrives.
    /// </summary>
    private bool _overrideAspect;
    private bool _isImageViewer;
    private float _aspectRatio;
    private bool _transparent;
    private Vector2 _originalAspect;
    private Texture2D? _originalContentImage;
    /// <summary>
    /// Not null while a panel image is loading; GetContentImageAsync polls it to learn when loading
    /// has ended.
    /// </summary>
    private CancellationTokenSource? _originalContentImageCancelSource;
    private bool _initialized;
    private Renderer? _renderer;
    private MeshFilter? _meshFilter;
    private Mesh? _generatedMesh;
    /// <summary>
    /// Reused by each scaling, so its length must match QuadVertices.
    /// </summary>
    private readonly Vector3[] _modifiedMeshVertices = new Vector3[8];
    private readonly Dictionary<int, Material> _subMeshMaterial = new();
    /// <summary>
    /// Textures shown in the slots, owned by this controller: OnDestroy destroys them.
    /// </summary>
    private readonly Dictionary<int, Texture?> _subMeshTexture = new();
    /// <summary>
    /// What a slot held before its first image. On a panel, slot 0 holds the panel's own material
    /// instance instead, which OnDestroy destroys.
    /// </summary>
    private readonly Dictionary<int, Material?> _originalMaterials = new();
    /// <summary>
    /// Holds the newest load of each slot. The LoadAsync call that made a source also disposes it,
    /// through Forget.
    /// </summary>
    private readonly Dictionary<int, CancellationTokenSource> _subMeshCancelSources = new();
    private BackendConnection? _backend;
    private ProcedurePlayer? _player;

    public ProcedurePlayer? Player => _player;

    /// <summary>
    /// Lets the player be set through the interface, while the class's public property stays
    /// read-only.
    /// </summary>
    ProcedurePlayer? IImagePanel.Player
    {
        get => _player;
        set => _player = value;
    }

    /// <summary>The panel's own image.</summary>
    public Texture2D? Image => _originalContentImage;

    /// <summary>Height over width the panel's quad is scaled to; 0 before the first scaling.</summary>
    public float AspectRatio => _aspectRatio;

    public bool IsImageViewer => _isImageViewer;

    /// <summary>The storage manager that shares panel images among their users; without one each panel loads its own.</summary>
    public BackendConnection? Backend
    {
        // Taken from the player's cache on first need and then kept, so a later change of player
        // does not replace a backend already found.
        get => _backend ??= _player?.Cache?.Backend;
        set => _backend = value;
    }

    /// <summary>The first enabled controller on the target, or a new one; bound to the player, loading the action's image when asked.</summary>
    public static ImageController Setup(SceneObject target, ImageConfigurationAction? action, ProcedurePlayer? player, bool load)
    {
        var controller = target.EnsureNonDisabledComponent<ImageController>();
        // Set before Load, which looks up the image's UID and path through the player.
        controller._player = player;
        if (load && action is not null) controller.Load(action);
        return controller;
    }

    public void Initialize()
    {
        if (_initialized) return;
        _unlitShader ??= Shader.Find(UnlitShaderName);
        _renderer = GetComponent<Renderer>();
        _meshFilter = GetComponent<MeshFilter>();
        _initialized = true;
    }

    /// <summary>Starts loading and showing the action's image; runs on by itself.</summary>
    public void Load(ImageConfigurationAction action) => LoadAsync(action).Forget("[ImageController]", "Loading an image");

    public async Task LoadAsync(ImageConfigurationAction action)
    {
        Initialize();
        // No sub-mesh means slot 0. A target without a renderer counts as zero materials, so even
        // slot 0 is refused below.
        int index = action.SubMesh ?? 0;
        int count = _renderer ? _renderer!.SharedMaterials.Length : 0;
        if (index >= count)
        {
            Log.Error(string.Format("[{0}] Tried to set texture for submesh {1}, but renderer only has {2} materials.", nameof(ImageController), index, count));
            return;
        }
        string fileName = action.FileName ?? "";
        if (fileName.StartsWith(SpecialFileNameChar, StringComparison.Ordinal))
        {
            if (fileName == OriginalMaterialCodeName) ResetToOldMaterial(action.Target, index);
            else Log.Error(LogTopic + "Unknown special filename \"" + fileName + "\".");
            return;
        }
        var content = _player?.GetObjectByUID<ImageContentConfiguration>(fileName, IDClass.F_File, out _);
        if (content is null)
        {
            Log.Error("[ImageController] Could not find image with UID " + fileName);
            return;
        }
        // A missing player or loader gives (false, null) and ends in the same error as a missing
        // file.
        var (found, path) = _player?.LocalizedLoader?.GetImagePath(content.FileName) ?? (false, null);
        if (!found || path is null)
        {
            Log.Error(LogTopic + "Could not find image file with name: " + content.FileName);
            return;
        }
        // The older source is cancelled but not disposed, because its own LoadAsync still reads
        // the flag after its await and disposes it there.
        if (_subMeshCancelSources.Remove(index, out var older))
        {
            Log.Info("[ImageController] Cancelling old CancellationToken for submesh " + index);
            older.Cancel();
        }
        var source = new CancellationTokenSource();
        _subMeshCancelSources[index] = source;

        // Done before the await, so a slot that cannot take an image ends the load before the file
        // is read.
        if (PrepareMaterialForTexture(index) is null)
        {
            Forget(index, source);
            return;
        }
        var (ok, texture) = await LoaderUtilities.LoadImageAsync(path, source.Token, null, true, true);
        // Runs whether the load succeeded, failed or was cancelled, so no finished load stays
        // listed for the slot.
        Forget(index, source);
        if (source.IsCancellationRequested || IsDestroyed)
        {
            // A newer load for this slot won, or the object is gone: the late texture is nobody's.
            if (texture) Destroy(texture);
            return;
        }
        // The previous image of the slot was loaded by this controller, so it may be destroyed as
        // the new one takes its place.
        if (ok && texture) SetTexture(index, texture, true);
        else Log.Error("[ImageController] Could not load image with UID " + fileName);
    }

    private void Forget(int index, CancellationTokenSource source)
    {
        // If load B has replaced load A in slot 0, A finds B's source here and leaves it listed,
        // so B can still be cancelled. Only A's own source is disposed.
        if (_subMeshCancelSources.TryGetValue(index, out var current) && ReferenceEquals(current, source)) _subMeshCancelSources.Remove(index);
        source.Dispose();
    }

    /// <summary>Puts the slot's unlit material in place; the material that was there before, or none when the slot does not exist.</summary>
    public Material? PrepareMaterialForTexture(int subMeshIndex)
    {
        Initialize();
        var materials = _renderer ? GetMaterialsWithOldName(_renderer!) : null;
        if (materials is null || subMeshIndex < 0 || subMeshIndex >= materials.Length)
        {
            Log.Warning("[ImageController] Submesh index is out of range.");
            return null;
        }
        var current = materials[subMeshIndex];
        // The slot already uses the unlit shader, so a second image needs no swap and the
        // remembered original is not touched.
        if (current && _unlitShader is not null && ReferenceEquals(current!.Shader, _unlitShader)) return current;

        // TryAdd keeps the first entry, so after several images ResetMaterial still finds the
        // material from before the first.
        _originalMaterials.TryAdd(subMeshIndex, current);
        // After a reset the unlit material made earlier is used again; one is created only when
        // there is none or it has been destroyed.
        if (!_subMeshMaterial.TryGetValue(subMeshIndex, out var unlit) || !unlit)
        {
            unlit = new Material(_unlitShader ?? Shader.Find("Unlit/Texture")!) { Name = current ? current!.Name : "Image" };
            SetTransparency(unlit, _transparent);
            _subMeshMaterial[subMeshIndex] = unlit;
        }
        materials[subMeshIndex] = unlit;
        _renderer!.SharedMaterials = materials;
        return current;
    }

    public void SetTexture(int subMeshIndex, Texture? texture, bool destroyPrevious)
    {
        Initialize();
        // Setting the same texture again must not destroy it, hence the reference check.
        if (_subMeshTexture.TryGetValue(subMeshIndex, out var previous) && destroyPrevious && previous && !ReferenceEquals(previous, texture))
            Destroy(previous);
        // Recorded before the slot is checked, so OnDestroy destroys the texture even when no
        // material could take it.
        _subMeshTexture[subMeshIndex] = texture;

        var materials = _renderer ? GetMaterialsWithOldName(_renderer!) : null;
        if (materials is not null && subMeshIndex >= 0 && subMeshIndex < materials.Length && materials[subMeshIndex] is { } material)
        {
            material.MainTexture = texture;
            _renderer!.SharedMaterials = materials;
            UpdateVertexScale(texture);
        }
        else
        {
            Log.Error("[ImageController] Could not find material to set for subMesh " + subMeshIndex);
        }
    }

    /// <summary>The material the target had when the procedure loaded it goes back into the slot.</summary>
    public void ResetToOldMaterial(string? target, int subMeshIndex)
    {
        Initialize();
        var shared = _renderer ? _renderer!.SharedMaterials : Array.Empty<Material?>();
        // Uses the player's record for the target, not this controller's _originalMaterials as
        // ResetMaterial does. It therefore works without an earlier image here, but needs a player
        // that knows the target.
        var cached = _player?.ReferenceManager.GetOriginalMaterial(target)?.Materials;
        if (cached is not null && subMeshIndex >= 0 && subMeshIndex < shared.Length && subMeshIndex < cached.Count)
        {
            shared[subMeshIndex] = cached[subMeshIndex];
            _renderer!.SharedMaterials = shared;
            // A panel also returns to the aspect that SetupAsync stored.
            if (_isImageViewer) ScaleVertices(_originalAspect.X, _originalAspect.Y);
        }
        else
        {
            Log.Error("[ImageController] Submesh index is out of range.");
        }
    }

    /// <summary>The material the slot had before this controller's first image; an error text, or none.</summary>
    public string? ResetMaterial(int subMeshIndex)
    {
        Initialize();
        if (!_renderer) return "No renderer to set material on";
        var materials = _renderer!.SharedMaterials;
        if (subMeshIndex < 0 || subMeshIndex >= materials.Length)
            return "SubmeshIndex " + subMeshIndex + " out of range 0 to " + (materials.Length - 1) + " on renderer " + _renderer.Name;
        // A slot that never got an image has no entry and keeps its material; that still counts as
        // success.
        if (_originalMaterials.TryGetValue(subMeshIndex, out var original)) materials[subMeshIndex] = original;
        _renderer.SharedMaterials = materials;
        if (_isImageViewer) ScaleVertices(_originalAspect.X, _originalAspect.Y);
        return null;
    }

    public void UpdateVertexScale(Texture? texture)
    {
        // Does nothing on ordinary objects, whose mesh is not the generated quad, nor for a null
        // or empty texture.
        if (_isImageViewer && !_overrideAspect && texture is { Width: > 0, Height: > 0 }) ScaleVertices(texture.Width, texture.Height);
    }

    public void ScaleVertices(float width, float height)
    {
        // Written as negated comparisons so that NaN is refused along with zero and negative
        // sizes.
        if (!(width > 0f) || !(height > 0f)) return;
        // Width stays 1 and only height changes: 1920 by 1080 gives 0.5625, so the Y values go
        // from ±0.5 to ±0.28125.
        float ratio = height / width;
        // Skips the mesh update when the ratio is practically unchanged. The tolerance grows with
        // the ratio, about 0.00000056 at 0.5625, and the epsilon term keeps it above zero when
        // both are 0.
        if (MathF.Abs(ratio - _aspectRatio) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(ratio), MathF.Abs(_aspectRatio)), float.Epsilon * 8f)) return;
        for (int i = 0; i < QuadVertices.Length; i++)
            _modifiedMeshVertices[i] = new Vector3(QuadVertices[i].X, ratio * QuadVertices[i].Y, QuadVertices[i].Z);
        if (_generatedMesh is not null)
        {
            _generatedMesh.Vertices = _modifiedMeshVertices;
            _generatedMesh.Bounds = new Bounds(Vector3.Zero, new Vector3(1f, ratio, 2 * HalfDepth));
        }
        _aspectRatio = ratio;
        // The collider follows the quad's width and height but keeps its own depth.
        if (GetComponent<BoxCollider>() is { } box && box) box.Size = new Vector3(1f, ratio, box.Size.Z);
    }

    /// <summary>Alpha blending with the transparent queue, or opaque; nothing when the material already is so.</summary>
    public static void SetTransparency(Material material, bool transparent)
    {
        int surface = transparent ? 1 : 0;
        // _Surface stands for the whole state: if it matches, queue, blending and depth writing
        // are not looked at. A material without the property is set up on each call.
        if (material.HasProperty("_Surface") && material.GetInt("_Surface") == surface) return;
        material.SetOverrideTag("RenderType", transparent ? "Transparent" : "");
        material.SetInt("_Surface", surface);
        material.SetInt("_ZWrite", transparent ? 0 : 1);
        material.RenderQueue = transparent ? 3000 : 2000;
        // Transparent mixes by alpha: at alpha 0.25 the result is a quarter image and three
        // quarters background. Opaque uses one and zero, so the image replaces what is behind it.
        int src = transparent ? BlendSrcAlpha : BlendOne;
        int dst = transparent ? BlendOneMinusSrcAlpha : BlendZero;
        material.SetInt("_SrcBlend", src);
        material.SetInt("_SrcBlendAlpha", src);
        material.SetInt("_DstBlend", dst);
        material.SetInt("_DstBlendAlpha", dst);
        material.SetKeyword("_ALPHATEST_ON", transparent);
    }

    /// <summary>The renderer's own material instances, each named like the shared material of its slot; null without shared materials.</summary>
    public static Material?[]? GetMaterialsWithOldName(Renderer renderer)
    {
        // Read before renderer.Materials, so the names come from the slots as they were before the
        // renderer's own instances are asked for.
        var shared = renderer.SharedMaterials;
        if (shared.Length == 0) return null;
        var materials = renderer.Materials;
        for (int i = 0; i < materials.Length; i++)
            if (materials[i] is { } material && shared[i] is { } original) material.Name = original.Name;
        return materials;
    }

    // ---- image panels ----

    /// <summary>Loads a panel's image on the template that its instances take it from; runs on by itself.</summary>
    public async Task LoadContentImageAsync(string? fileName)
    {
        // Set before any early return or await, so OnDestroy treats this object as a panel even if
        // the load fails.
        _isImageViewer = true;
        if (_originalContentImage)
        {
            ReleaseImage(_originalContentImage!);
            _originalContentImage = null;
        }
        Log.Info("[ImageController] LoadContentImageAsync player " + (_player is not null) + " Loader " + (_player?.LocalizedLoader is not null));
        var (found, path) = _player?.LocalizedLoader?.GetImagePath(fileName) ?? (false, null);
        if (!found || path is null)
        {
            Log.Error(LogTopic + "Could not find image with name: " + fileName);
            return;
        }
        // The new source takes the field in the same step in which the old load is cancelled, so
        // instances waiting in GetContentImageAsync go on waiting for the newer image.
        _originalContentImageCancelSource?.Cancel();
        var source = _originalContentImageCancelSource = new CancellationTokenSource();
        EngineObject? loaded;
        if (Backend is { } backend)
        {
            TalvenHttpError? error;
            (loaded, error) = await backend.GetEngineObject(path, null!, OperationPriority.High, new ProgressHolder("Image Loading"), async localPath =>
            {
                // The backend calls this with a local path. A failed load becomes an error instead
                // of an exception, and is logged as a warning below.
                var (ok, texture) = await LoaderUtilities.LoadImageAsync(localPath, source.Token, null, true, true);
                return ok && texture
                    ? (texture, null)
                    : ((EngineObject?)null, new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent, "Failed to load image " + localPath));
            }, BackendFileInfo.FileBranch.Default);
            if (error is not null) Log.Warning(LogTopic + error.ErrorText);
        }
        else
        {
            var (ok, texture) = await LoaderUtilities.LoadImageAsync(path, source.Token, null, true, true);
            loaded = ok ? texture : null;
        }
        // A superseded load finds a newer source here and leaves it. No await follows before the
        // image is stored, so a waiter on the same thread cannot see loading ended with the image
        // still missing.
        if (ReferenceEquals(_originalContentImageCancelSource, source)) _originalContentImageCancelSource = null;
        bool superseded = source.IsCancellationRequested;
        source.Dispose();
        if (loaded is not Texture2D image || superseded || IsDestroyed)
        {
            // An image that arrives too late is handed back through ReleaseImage. A superseded
            // load logs no error, since a newer one has taken over.
            if (loaded) ReleaseImage(loaded!);
            if (!superseded) Log.Error("[ImageController] Could not load image with name " + fileName);
            return;
        }
        _originalContentImage = image;
    }

    /// <summary>The template's image once its loading has ended.</summary>
    public async Task<Texture2D?> GetContentImageAsync()
    {
        while (_originalContentImageCancelSource is not null && !IsDestroyed) await Task.Delay(ContentImagePollMilliseconds);
        // Null when loading failed or no image was ever set.
        return _originalContentImage;
    }

    /// <summary>Sets an image the content cache has already loaded.</summary>
    public void SetContentImage(Texture2D? texture)
    {
        // The texture passes into this controller's care: OnDestroy releases it like one it loaded
        // itself.
        _originalContentImage = texture;
        _isImageViewer = true;
        Initialize();
    }

    /// <summary>Prepares a panel instance: its own material and quad, the template's image, at the image's aspect or the instance's.</summary>
    public void Setup(ContentInstance instance, ImageController? template) => SetupAsync(instance, template).Forget("[ImageController]", "Setting up an image panel");

    void IInstancePanel.Setup(ContentInstance instance, SceneObject? template) => Setup(instance, template ? template!.GetComponent<ImageController>() : null);

    public async Task SetupAsync(ContentInstance instance, ImageController? template)
    {
        Initialize();
        // First setup only: the panel takes its own material instance, so changing it does not
        // affect other users of the shared one. The shared name is put back on it, and storing it
        // under slot 0 makes later image actions remember it as the original.
        if (!_originalMaterials.ContainsKey(0) && _renderer)
        {
            string? sharedName = _renderer!.SharedMaterial?.Name;
            var own = _renderer.Material;
            if (own && sharedName is not null) own!.Name = sharedName;
            _originalMaterials[0] = own;
        }
        _transparent = instance.Transparent ?? false;
        if (_originalMaterials.TryGetValue(0, out var first) && first) SetTransparency(first!, _transparent);

        var image = template ? await template!.GetContentImageAsync() : _originalContentImage;
        // The panel may have been destroyed while it waited for the template's image.
        if (IsDestroyed) return;

        _isImageViewer = true;
        // A repeated setup reuses the mesh and only refills it.
        if (_generatedMesh is null)
        {
            _generatedMesh = new Mesh("ImagePanel");
            _meshFilter ??= SceneObject.GetOrAddComponent<MeshFilter>();
        }
        if (_meshFilter) _meshFilter!.SharedMesh = _generatedMesh;
        // Starts again from the unit square, whatever an earlier setup scaled it to.
        _generatedMesh.Vertices = QuadVertices;
        _generatedMesh.Uv = instance.FlipBackside == true ? FlippedUVs : UVs;
        _generatedMesh.SetTriangles(Triangles, 0, false);
        _generatedMesh.Bounds = new Bounds(Vector3.Zero, new Vector3(1f, 1f, 2 * HalfDepth));

        // The instance's ratio wins over the image's. Without an image both sides are 1, which
        // gives a square; an 800 by 600 image gives a ratio of 0.75.
        var aspect = instance.OverrideAspectRatio ?? new Vector2(Math.Max(1, image?.Width ?? 1), Math.Max(1, image?.Height ?? 1));
        _originalAspect = aspect;
        // Forgets the old ratio, since the vertices are square again. Otherwise ScaleVertices
        // would see an unchanged ratio and leave the quad square.
        _aspectRatio = 0f;
        _overrideAspect = instance.OverrideAspectRatio.HasValue;
        // Without an override the image's ratio is applied only while the renderer still shows the
        // panel's own material, not once an image action has put another one in the slot.
        if (_overrideAspect) ScaleVertices(aspect.X, aspect.Y);
        else if (_renderer && ReferenceEquals(first, _renderer!.SharedMaterial)) ScaleVertices(_originalAspect.X, _originalAspect.Y);
        // Goes on the panel's own material even when another one is in the slot, so ResetMaterial
        // brings the image back with it.
        if (first) first!.MainTexture = image;
    }

    private void ReleaseImage(EngineObject image)
    {
        // With a backend the image may be shared with other panels, so it is given back, not
        // destroyed.
        if (Backend is { } backend) backend.ReleaseEngineObject(image);
        else Destroy(image);
    }

    protected override void OnDestroy()
    {
        // Only cancelled here; each LoadAsync still disposes its own source when it resumes, and
        // destroys its late texture.
        foreach (var source in _subMeshCancelSources.Values) source.Cancel();
        _subMeshCancelSources.Clear();
        foreach (var texture in _subMeshTexture.Values)
            if (texture) Destroy(texture);
        foreach (var material in _subMeshMaterial.Values)
            if (material) Destroy(material);
        // On ordinary objects the remembered originals belong to the object, so they are left
        // alone. Only a panel goes on to destroy its own material, image and mesh.
        if (!_isImageViewer) return;
        _originalContentImageCancelSource?.Cancel();
        if (_originalMaterials.TryGetValue(0, out var first) && first) Destroy(first);
        if (_originalContentImage)
        {
            ReleaseImage(_originalContentImage!);
            _originalContentImage = null;
        }
        if (_generatedMesh is not null) Destroy(_generatedMesh);
    }
}
