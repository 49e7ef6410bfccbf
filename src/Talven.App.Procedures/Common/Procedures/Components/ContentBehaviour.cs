using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Common.Procedures;

/// <summary>
/// Sets up the scene object of a loaded content file (the template) and of each instance made from
/// it: model root, target references, colliders and the instance's pose.
/// </summary>
public partial class ContentBehaviour : Component
{
    public const string ModelRootName = "ModelRoot";

    private ContentCache? _contentCache;
    private bool _isPrefab = true;
    private ContentConfiguration? _contentConfiguration;
    private readonly Dictionary<SceneObject, string> _targetReferences = new();
    private readonly List<string> _targetReferencePaths = new();
    private string? _filePath;
    private ProcedureViewer? _procedureViewer;
    private ContentBehaviour? _prefab;

    public string? FilePath => _filePath;

    public bool IsPrefab => _isPrefab;

    /// <summary>Not a template and not owned by a content cache.</summary>
    public bool IsCloned => !_isPrefab && _contentCache is null;

    public ContentConfiguration? Configuration => _contentConfiguration;

    public ProcedureViewer? ProcedureViewer => _procedureViewer;

    public ContentBehaviour? Prefab => _prefab;

    /// <summary>
    /// Sets up the template of a loaded content file: kept hidden, skinned meshes updating off screen
    /// as the configuration says; the setup's local file path is the template's file path.
    /// </summary>
    public void InitializePrefab(ContentCache? cache, ContentSetup? setup, ContentConfiguration configuration)
    {
        _contentCache = cache;
        _contentConfiguration = configuration;
        _filePath = setup?.LocalFilePath;
        SceneObject.SetActive(false);
        bool updateOffscreen = configuration.UpdateWhenOffscreen ?? true;
        foreach (var skinned in SceneObject.GetComponentsInChildren<SkinnedMesh>(includeInactive: true))
            skinned.UpdateWhenOffscreen = updateOffscreen;
    }

    /// <summary>Sets up one instance made from the template.</summary>
    public void InitializeInstance(ContentCache? cache, ContentConfiguration configuration, ContentInstance instance,
        ProcedureViewer? viewer, ContentBehaviour? prefab)
    {
        _prefab = prefab;
        _contentCache = cache;
        _contentConfiguration = configuration;
        _procedureViewer = viewer;
        _isPrefab = false;

        if (configuration.ContentType == ContentType.Video)
        {
            var video = SceneObject.GetComponentInChildren<AbstractVideoController>(includeInactive: true);
            if (video is not null) video.Enabled = true;
        }
        else if (configuration.ContentType == ContentType.Model)
        {
            SetupModelRoot(Transform, configuration);
            var modelRoot = Transform.Find(ModelRootName);
            // An imported model keeps its clips on the object it was loaded into, above the model root.
            var animation = modelRoot?.SceneObject.GetComponent<Animation>() ?? SceneObject.GetComponent<Animation>();
            if (animation is not null)
            {
                // Actions start animations; the model must not play on its own.
                animation.Stop();
                animation.PlayAutomatically = false;
                SceneObject.AddComponent<AnimationReference>().Animation = animation;
            }
            AddTargetReferences();
            AddColliders();
            AddGrabPoints();
        }

        ReflectInstanceConfig(instance);
    }

    /// <summary>Gives the instance its hand grab points, held by a constraint that stays off until the object is grabbed.</summary>
    private void AddGrabPoints()
    {
        var config = _contentConfiguration;
        if (config is null) return;
        if (config.RightGrabPoints is not { Count: > 0 } && config.LeftGrabPoints is not { Count: > 0 } && config.NonVrRotation is null) return;
        var constraint = GetComponent<Talven.Xr.Interaction.Manipulation.OffsetTransformConstraint>()
                         ?? SceneObject.AddComponent<Talven.Xr.Interaction.Manipulation.OffsetTransformConstraint>();
        Vector3? nonVr = config.NonVrRotation is { } extra && _procedureViewer is { } viewer
            ? viewer.Transform.Root.EulerAngles + extra
            : config.NonVrRotation;
        bool scale = ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.ScaleGrabPointPositionsWithObject, _procedureViewer?.GetProcedure());
        constraint.SetGrabPointData(config.RightGrabPoints, config.LeftGrabPoints, nonVr, scale, true);
        constraint.DisableConstraint();
    }

    /// <summary>Applies an instance's values to the object.</summary>
    public void ReflectInstanceConfig(ContentInstance instance)
    {
        Transform.LocalPosition = instance.Position;
        Transform.LocalRotation = Mathx.FromEuler(instance.Rotation);
        Transform.LocalScale = instance.Scale ?? Vector3.One;
        if (!string.IsNullOrEmpty(instance.Alias)) SceneObject.Name = instance.Alias;
        SceneObject.SetActive(instance.Enabled != false);
        // An image panel takes its template's image at the instance's aspect and transparency, again after each change.
        if (_contentConfiguration?.ContentType == ContentType.Image && !_isPrefab && GetComponent<IInstancePanel>() is { } panel)
            panel.Setup(instance, _prefab ? _prefab!.SceneObject : null);
    }

    /// <summary>
    /// Names the object's first child "ModelRoot" at the local origin; equipment gets an extra empty
    /// parent above the model first.
    /// </summary>
    public static void SetupModelRoot(Transform transform, ContentConfiguration configuration)
    {
        if (transform.ChildCount == 0) return;
        if (configuration.EquipmentCategories is { Count: > 0 })
        {
            var model = transform.GetChild(0);
            var holder = new SceneObject("Object");
            holder.Transform.SetParent(transform, false);
            model.SetParent(holder.Transform, true);
        }
        var root = transform.GetChild(0);
        root.SceneObject.Name = ModelRootName;
        root.LocalPosition = Vector3.Zero;
    }

    /// <summary>Template set-up is done by the content cache when it loads the file.</summary>
    public static void SetupPrefabRoot()
    {
    }

    /// <summary>
    /// Finds the object at a slash-separated path below the parent, creating missing levels. Without
    /// pre-strip a leading slash is dropped and a "ModelRoot" child met first is searched inside.
    /// </summary>
    public static Transform SetupAndGetTargetObject(Transform parent, string? path, bool preStrip) =>
        ProcedureContentObjectUtility.SetupTargetObject(parent.SceneObject, path, preStrip).Transform;

    /// <summary>Destroys every target reference marker and collider below the object and adds them again.</summary>
    public void RefreshCollidersAndTargetReferences()
    {
        foreach (var marker in SceneObject.GetComponentsInChildren<TargetReferenceComponent>(includeInactive: true))
            DestroyImmediate(marker);
        RemoveColliders();
        _targetReferences.Clear();
        _targetReferencePaths.Clear();
        AddTargetReferences();
        AddColliders();
    }

    /// <summary>Before a save to the workspace: a video shown by the first child lets go of its file.</summary>
    public void ProcedureSavingToWorkspace()
    {
        if (Transform.ChildCount == 0) return;
        Transform.GetChild(0).SceneObject.GetComponent<AbstractVideoController>()?.Unload();
    }

    /// <summary>Adds the colliders of the configuration's descriptions (in ContentBehaviour.Colliders.cs).</summary>
    partial void AddColliders();

    /// <summary>Destroys every collider on the object and below it.</summary>
    partial void RemoveColliders();

    private void AddTargetReferences()
    {
        if (_contentConfiguration is null) return;
        foreach (var reference in _contentConfiguration.TargetReferences)
        {
            if (reference is null) continue;
            var target = ProcedureContentObjectUtility.ApplyTargetReference(SceneObject, reference);
            _targetReferences[target] = reference.Target ?? "";
            _targetReferencePaths.Add(reference.Target ?? "");
        }
    }
}
