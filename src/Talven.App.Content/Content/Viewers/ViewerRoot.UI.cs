using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Flat;
using Talven.Content.Viewers.Frame;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers;

/// <summary>The item's UI: one root under the shared UI parent, its objects in build order, placed beside the content every frame.</summary>
public partial class ViewerRoot
{
    private static readonly HashSet<string> ReportedEmptySlots = new();

    // The placement turns the UI's forward to the side it shows; a world canvas shows its backward side.
    private static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    private readonly List<IContentUI> _uiObjects = new();
    private Vector2 _uiRootStartingSize;
    private PlacementInputs? _lastPlacementInputs;
    private ViewerUIPlacement.Placement _lastPlacement;

    private readonly record struct PlacementInputs(Vector3 ContentSize, Vector3 LocalScale, Vector3 Position, Quaternion Rotation, Vector3 Camera,
        bool Is3D, bool IsProcedure, bool Flip, Vector2 StartingSize);

    /// <summary>Room the UI root gives flat items above and below their content, in canvas units: their bars sit there, not over the content.</summary>
    [SerializeField] internal Vector2 _flatUIMargin;

    /// <summary>How far a volumetric item's UI floats before its box: the model's own surface often fills the box face.</summary>
    [SerializeField] internal float _volumetricUIOffset;
    private int _lastContentSiblingIndex = -1;
    private SceneObject? _loadingIndicator;

    static ViewerRoot() => StaticResets.Register("Content.ViewerRoot", () => ReportedEmptySlots.Clear());

    /// <summary>The item's UI root under the shared UI parent; none for environment items.</summary>
    public RectTransform? UIRoot { get; set; }

    public IReadOnlyList<IContentUI> UIObjects => _uiObjects;

    public SceneObject? LoadingIndicator => _loadingIndicator;

    public void SetUIRoot(RectTransform? uiRoot)
    {
        UIRoot = uiRoot;
        if (uiRoot is not null) UpdateUISize(uiRoot.SizeDelta);
    }

    public void UpdateUISize(Vector2 uiSize) => _uiRootStartingSize = uiSize;

    /// <summary>Instantiates a template under the UI root and sets up its UI parts; a failing part is logged and the object kept.</summary>
    public SceneObject? AddUIObject(SceneObject? template)
    {
        if (template is null || UIRoot is null) return null;
        var obj = Instantiate(template, UIRoot, false);
        try
        {
            foreach (var part in obj.GetComponents<IContentUI>())
            {
                part.Setup(this, SceneObject, Viewer);
                _uiObjects.Add(part);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, obj);
        }
        return obj;
    }

    /// <summary>Content UI objects stay together in creation order, wherever the first one landed.</summary>
    public SceneObject? AddContentUIObject(SceneObject? template)
    {
        var obj = AddUIObject(template);
        if (obj is null) return null;
        if (_lastContentSiblingIndex < 0) _lastContentSiblingIndex = obj.Transform.GetSiblingIndex();
        else
        {
            _lastContentSiblingIndex++;
            obj.Transform.SetSiblingIndex(_lastContentSiblingIndex);
        }
        return obj;
    }

    public void SpawnUIObjects()
    {
        if (Spawner is null) return;
        foreach (var template in Spawner.UiObjectPrefabs) AddUIObject(template);
    }

    /// <summary>A viewer's control bar, placed just before the loading indicator.</summary>
    public SceneObject? AddCustomContentUiObject(SceneObject? template)
    {
        var obj = AddUIObject(template);
        if (obj is not null && _loadingIndicator) obj.Transform.SetSiblingIndex(_loadingIndicator!.Transform.GetSiblingIndex());
        return obj;
    }

    public override void RefreshUIShown()
    {
        if (UIRoot is null || UIRoot.SceneObject.GetComponent<Canvas>() is not { } canvas) return;
        canvas.Enabled = ContentShown || !MediaReady;
    }

    private void CreateUIRoot()
    {
        if (Spawner?.UiRootPrefab is not { } template) return;
        var root = Instantiate(template, ViewerUIParent.StaticInstance.Transform, false);
        if (root.Transform is not RectTransform rect)
        {
            Log.Error("[Viewers] The UI root template " + template.Name + " is not a rect", root);
            Destroy(root);
            return;
        }
        root.Name = SceneObject.Name + " UI";
        SetUIRoot(rect);
    }

    private void BuildUI(IViewer viewer)
    {
        if (UIRoot is null || Spawner is null) return;
        if (viewer.HasBackfacingBackground()) AddContentUIObject(Slot(Spawner.Ui2DBackgroundPrefab, "2D background"));
        if (!IsEnvironmentLocked)
        {
            AddUIObject(Slot(Spawner.GeneralViewerUI, "general viewer UI"));
            SpawnUIObjects();
            AddContentUIObject(Slot(Spawner.InfoPanelUiPrefab, "info panel"));
            if (MediaType == ContentType.Model) AddContentUIObject(Slot(Spawner.ModelLayerUiPrefab, "model-layer panel"));
        }
        _loadingIndicator = AddContentUIObject(Slot(Spawner.UiLoadingIndicatorPrefab, "loading indicator"));
        AddContentUIObject(Slot(Spawner.ErrorUiPrefab, "error panel"));
        if (!IsSupportedOnThisPlatform(MediaType, out var notSupportedText))
        {
            var panel = AddContentUIObject(Slot(Spawner.NotSupportedUiPrefab, "not-supported panel"));
            if (panel?.GetComponentInChildren<Label>(true) is { } label) label.Text = notSupportedText;
        }
    }

    /// <summary>An unfilled template slot is skipped; it is reported once, not for every item.</summary>
    private static SceneObject? Slot(SceneObject? template, string slot)
    {
        if (template is null && ReportedEmptySlots.Add(slot)) Log.Info("[Viewers] no " + slot + " template: skipped");
        return template;
    }

    /// <summary>Back to unit scale, turned to face the user on the snapper's step, where it stands.</summary>
    public void ResetLocalTransform()
    {
        Transform.LocalScale = Vector3.One;
        var away = Transform.Position - MRPlatformReferences.GetCameraPosition();
        away.Y = 0f;
        Transform.Rotation = RotationSnapper.GetHardSnappedRotation(away, MultipleOfValueSnapper.AxisSnap.Y);
    }

    public static float CalculateRotationToViewer(Transform viewerTransform, Vector3 observerPosition, bool is3D) =>
        ViewerUIPlacement.CalculateRotationToViewer(viewerTransform, observerPosition, is3D);

    protected override void LateUpdate() => PlaceUI();

    /// <summary>Puts the UI root beside the content, facing the user and sized by it; runs after every frame's updates.</summary>
    public void PlaceUI()
    {
        if (!UIRoot || IsEnvironmentViewer || Viewer is not { } viewer) return;
        bool volumetric = viewer.Is3DViewer();
        var inputs = new PlacementInputs(viewer.GetContentSize(), Transform.LocalScale, Transform.Position, Transform.Rotation,
            MRPlatformReferences.GetCameraPosition(), volumetric, viewer is GenericJsonViewer, _flip2DViewerUiToVisibleSide, _uiRootStartingSize);
        // Most frames nothing moved: the placement is worked out again only when what it follows changed.
        if (_lastPlacementInputs is not { } last || !last.Equals(inputs))
        {
            _lastPlacementInputs = inputs;
            _lastPlacement = ViewerUIPlacement.Place(inputs.ContentSize, inputs.LocalScale, inputs.Position, inputs.Rotation, inputs.Camera,
                inputs.Is3D, inputs.IsProcedure, inputs.Flip, inputs.StartingSize);
        }
        var placement = _lastPlacement;
        // The volumetric placement already points the UI's forward at the user (it picks the box face toward them).
        UIRoot!.SetPositionAndRotation(volumetric ? placement.Position - Mathx.Forward(placement.Rotation) * _volumetricUIOffset : placement.Position,
            volumetric ? placement.Rotation : placement.Rotation * HalfTurn);
        UIRoot.SizeDelta = volumetric ? placement.Size : placement.Size + _flatUIMargin;
        // The note's panel is a root object of its own: it follows the frame's scale and the UI's pose.
        if (viewer is TextViewer note) note.ApplyTransformToContentRect(Transform.LocalScale, UIRoot.Position, UIRoot.Rotation);
    }
}
