using Talven.Common.Multiplayer;
using Talven.ContentProcessingModule.Validation;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Foundation.Models;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Assets;

/// <summary>
/// The content-system object (system, space and error managers, viewer spawner, loading system, failure
/// simulation) and the viewer frame templates, built in code; kept across loads.
/// </summary>
public static class ContentSystemAssets
{
    public const string ObjectName = "ContentSystem";
    public const string GeneralViewerName = "ViewerRoot";
    public const string SimpleViewerName = "SimpleViewerRoot";

    /// <summary>The full frame with its content parent and its eleven viewer templates; hidden content leaves the camera's view.</summary>
    public static SceneObject BuildGeneralViewer()
    {
        var template = SceneObject.CreateTemplate(GeneralViewerName);
        var frame = template.AddComponent<ViewerRoot>();
        AddSharedPose(template);
        template.AddComponent<ViewerMultiplayerController>();
        template.AddComponent<TextViewerNetworkLock>();
        AddNetworkedControllers(template);
        ViewerInteractionAssets.AddTo(template);
        frame.contentParent = AddContentParent(template);
        frame._contentDisabledLayer = ProjectLayers.Get(ProjectLayers.HiddenContent);
        frame._teleportableLayer = 1 << ProjectLayers.Get(ProjectLayers.TeleportSurface);
        frame._flatUIMargin = new System.Numerics.Vector2(0f, 2f * ViewerPanelAssets.TitleBarBand);
        frame._volumetricUIOffset = 0.01f;
        FillViewerSlots(frame);
        return template;
    }

    /// <summary>Registers the frame's eleven viewers with the content types each shows.</summary>
    private static void FillViewerSlots(ViewerRoot frame)
    {
        var kinds = frame.ViewerKinds;
        kinds.Register(ViewerAssets.BuildImageViewer(), ContentType.Image);
        kinds.Register(FollowProcedureMode(MediaViewerAssets.BuildVideoViewer()), ContentType.Video);
        kinds.Register(MediaViewerAssets.BuildPdfViewer(), ContentType.Document);
        kinds.Register(ViewerAssets.BuildEmptyViewer(), ContentType.EmptyViewer);
        kinds.Register(ModelViewerAssets.BuildModelViewer(), ContentType.Model, ContentType.FileIndex);
        kinds.Register(TextViewerAssets.BuildTextViewer(), ContentType.Text, ContentType.Addressable);
        kinds.Register(IotDashboardAssets.BuildIotDashboardViewer(), ContentType.IotDashboard);
        kinds.Register(WebBrowserViewerAssets.BuildViewer(), ContentType.WebBrowser);
        kinds.Register(WithTravelTrigger(PortalAssets.BuildPortalViewer()), ContentType.ContentSpaceSave);
        kinds.Register(BuildProcedureViewer(), ContentType.Procedure);
        kinds.Register(MeasurementAssets.BuildHandleViewer(), ContentType.Measurement);
    }

    public static SceneObject BuildProcedureViewer() => ProcedureViewerAssets.Build();

    /// <summary>The portal viewer as the frame holds it: a click on its button becomes a group travel.</summary>
    private static SceneObject WithTravelTrigger(SceneObject portalViewer)
    {
        portalViewer.AddComponent<Talven.Common.PortalJumpTrigger>()._jumpButtonCondition = portalViewer.GetComponent<Talven.UI.Widgets.JumpButtonCondition>();
        return portalViewer;
    }

    /// <summary>The video viewer as the frame holds it: the procedure editor's mode pauses it.</summary>
    private static SceneObject FollowProcedureMode(SceneObject videoViewer)
    {
        videoViewer.AddComponent<Talven.App.Widgets.ProcedureEditVideoController>();
        return videoViewer;
    }

    /// <summary>
    /// The controllers that keep a frame's lock and its content's state the same for all participants; each stands
    /// by until its kind of content loads, so one set serves every kind.
    /// </summary>
    private static void AddNetworkedControllers(SceneObject template)
    {
        template.AddComponent<NetworkedViewerController>();
        template.AddComponent<NetworkedTextViewerController>();
        template.AddComponent<NetworkedPDFViewerController>();
        template.AddComponent<NetworkedVideoPlayerController>();
        template.AddComponent<NetworkedModelAnimationController>();
        template.AddComponent<NetworkedIotDashboardViewerController>();
        template.AddComponent<NetworkedInfoPanelUiController>();
        template.AddComponent<NetworkVisibilityManagerController>();
    }

    /// <summary>
    /// The frame's view and its pose stream: whoever moves an item takes the view over and streams the pose, the
    /// master streams it for the room otherwise, so joiners and the others see every move.
    /// </summary>
    public static void AddSharedPose(SceneObject template)
    {
        template.AddComponent<NetworkView>().OwnershipTransfer = OwnershipOption.Takeover;
        var pose = template.AddComponent<NetworkTransformController>();
        // An item rests most of the time: a speed estimated from the last two frames would crawl the last stretch
        // once the mover stops, so receivers close a fixed share of the gap each second instead.
        pose._positionModel.InterpolateOption = TransformViewPositionModel.InterpolateOptions.Lerp;
        pose._positionModel.InterpolateLerpSpeed = PoseLerpSpeed;
        pose._rotationModel.InterpolateOption = TransformViewRotationModel.InterpolateOptions.Lerp;
        pose._rotationModel.InterpolateLerpSpeed = PoseLerpSpeed;
        pose._scaleModel.SynchronizeEnabled = true;
        pose._disableNetworkIfViewerIsChild = true;
    }

    /// <summary>Share of the remaining gap a receiver closes per second of frame time (times the frame's delta).</summary>
    public const float PoseLerpSpeed = 15f;

    /// <summary>The light frame of drawings and animations.</summary>
    public static SceneObject BuildSimpleViewer()
    {
        var template = SceneObject.CreateTemplate(SimpleViewerName);
        var frame = template.AddComponent<SimpleViewerRoot>();
        AddSharedPose(template);
        template.AddComponent<ViewerMultiplayerController>();
        frame.contentParent = AddContentParent(template);
        frame._contentDisabledLayer = ProjectLayers.Get(ProjectLayers.HiddenContent);
        return template;
    }

    private static Transform AddContentParent(SceneObject template)
    {
        var content = SceneObject.CreateTemplate(CommonViewerRoot.ContentParentName);
        content.Transform.SetParent(template.Transform, false);
        return content.Transform;
    }

    /// <summary>
    /// The configured content-system object. The caller then runs, in order, <see cref="ContentSpaceManager.Init"/>,
    /// <see cref="ContentSystemManager.InitReferences"/> and <see cref="ContentSystemManager.InitializeContentSystem"/>.
    /// </summary>
    public static SceneObject Create(bool keepAcrossLoads = true)
    {
        var so = new SceneObject(ObjectName);
        so.SetActive(false);
        var spawner = so.AddComponent<ContentViewerSpawner>();
        spawner._generalViewerPrefab = BuildGeneralViewer();
        spawner._simpleViewerRootPrefab = BuildSimpleViewer();
        // Animations keep their records (and so are saved) through an interim viewer until their own viewer
        // exists; without one the frame's record is empty and the saver drops the item.
        spawner._animationViewerPrefab = ViewerAssets.BuildInterim<InterimViewer>("AnimationViewer");
        ViewerUIAssets.FillSpawnerSlots(spawner);
        DrawingAssets.FillSpawner(spawner);
        // Room objects are made from these templates by name.
        RoomTemplates.Register(GeneralViewerName, spawner._generalViewerPrefab);
        RoomTemplates.Register(SimpleViewerName, spawner._simpleViewerRootPrefab);
        so.AddComponent<ContentSystemManager>()._watermarkPrefab = ViewerUIAssets.BuildWaterMark();
        // The procedure viewers of a space share its content cache, made when the system starts.
        so.AddComponent<Talven.Procedures.Editor.ProcedureManager>();
        ViewerIconAssets.FillIcons(so.AddComponent<IconLibrary>());
        // Analytics triggers get a layer of their own, apart from the teleport surfaces.
        so.AddComponent<ColliderAdditionController>()._analyticsColliderLayer = ProjectLayers.Get(ProjectLayers.ContentAnalytics);
        var spaces = so.AddComponent<ContentSpaceManager>();
        spaces.Loader = so.AddComponent<LoadingSystem>();
        spaces.LoadContentSpaceModel = true;
        so.AddComponent<ContentErrorUIManager>();
        AddModelImporter(so);
        so.AddComponent<SimErrorManager>();
        DrawingAssets.AddDrawingSystem(so);
        if (keepAcrossLoads) EngineObject.DontDestroyOnLoad(so);
        so.SetActive(true);
        return so;
    }

    /// <summary>The model importer (glTF through the application's materials), unless one exists: the model viewers and the avatars load with it.</summary>
    public static void AddModelImporter(SceneObject so)
    {
        if (ModelImportExportSingleton.ExistingInstance?.Importer is not null) return;
        so.AddComponent<GltfFrameBudget>();
        var importer = so.AddComponent<GltfImportExport>();
        importer._applyLimits = settings => settings.WithContentLimits();
        ModelImportExportSingleton.Instance._modelImporter = importer;
    }
}
