/*
 * Checks how a CommonSetupScript root finds the scene's managers, runs its numbered set-up steps
 * and hands its services to components. Most tests build the same small scene: Managers supplies
 * the content and user managers, Platform publishes the platform, and a root is added whose
 * subclass records what happens. Set-up waits for the platform, so the order of Platform and the
 * root decides whether it runs during the root's awakening or later. The remaining tests call the
 * static lookups directly, which choose between per-platform copies by the names of an object and
 * its parents.
 */
using Talven.App.Login;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.App.Startup;

public class CommonSetupScriptTests : RuntimeTestBase
{
    /// <summary>
    /// Counts set-up passes through overrides that still call the base, so the real set-up runs
    /// while it is observed.
    /// </summary>
    private sealed class RecordingRoot : CommonSetupScript
    {
        public int Setups;
        public bool UserStateAtInit;

        protected override void FindSceneReferences()
        {
            Setups++;
            base.FindSceneReferences();
        }

        protected override void InitSceneComponents()
        {
            base.InitSceneComponents();
            // Read after the base call, so it tells whether the user state was published by the
            // end of the component initialisation.
            UserStateAtInit = TalvenStateManager.GetSingleton<TalvenUserState>(true) is not null;
        }
    }

    /// <summary>Records each step on the manager it names and runs only the ones the test looks into.</summary>
    private sealed class SteppingRoot : CommonSetupScript
    {
        public readonly List<(int Step, Type Manager)> Steps = new();
        public readonly HashSet<int> Run = new();

        protected override void RunStep(int number, Component manager, Action run)
        {
            // The step is noted before it runs, so one that throws is still listed. GetType gives
            // the runtime type, which is why the navigation step appears as RecordingNavigation
            // and not as its base class.
            Steps.Add((number, manager.GetType()));
            if (Run.Contains(number)) run();
        }
    }

    private sealed class RecordingNavigation : Talven.UI.NavigationInputBase
    {
        /// <summary>
        /// Opens the inherited field to the tests, which compare it with the root's services.
        /// </summary>
        public IServices? Root => _rootServices;

        public override void SetPlayerPlacement(System.Numerics.Vector3 footPosition, System.Numerics.Vector3 forward) { }
    }

    /// <summary>Notes what it was handed by the time it woke.</summary>
    private sealed class ServiceUser : Component, IUsesServices
    {
        public IServices? Services { get; set; }
        /// <summary>
        /// A copy taken at Awake. Comparing it with Services shows whether the root handed its
        /// services over before this component woke or only afterwards.
        /// </summary>
        public IServices? AtAwake;

        protected override void Awake() => AtAwake = Services;
    }

    /// <summary>
    /// The full expected sequence. It is compared element by element, so number, order and manager
    /// type must all match; 13 and 15 have no row. A new or moved step in the root needs its row
    /// here in the same place.
    /// </summary>
    private static readonly (int Step, Type Manager)[] EveryStep =
    [
        (4, typeof(Talven.Avatars.TalvenAvatarManager)),
        (5, typeof(AttentionPingManager)),
        (6, typeof(Talven.Common.FunctionManager)),
        (7, typeof(Talven.Common.Multiplayer.NetworkStateManager)),
        (8, typeof(RecordingNavigation)),
        (9, typeof(Talven.Streaming.VideoChat.VideoChatUIManager)),
        (10, typeof(Talven.Drawing.DrawingSystem)),
        (11, typeof(Talven.Drawing.DrawingSpawner)),
        (12, typeof(Talven.Multiplayer.Session.TalvenMultiplayerManager)),
        (14, typeof(ContentSpaceManager)),
        (16, typeof(Talven.UI.Tips.TipsManager)),
        (17, typeof(Talven.Lobby.Menus.PrefetchManager)),
        (18, typeof(Talven.Procedures.Editor.ProcedureManager)),
        (19, typeof(ModelLayerUiPlatformSetup)),
        (20, typeof(Talven.Launch.PinManager)),
        (21, typeof(Talven.Launch.LmsManager)),
        (22, typeof(Talven.Launch.SpacePreviewInfoFetcher)),
        (23, typeof(Talven.Avatars.AvatarConfigurator)),
        (24, typeof(Talven.Lobby.Menus.MeetingsManager)),
        (25, typeof(Talven.Platform.Gizmos.GizmoApp)),
    ];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryStepRunsOnceInItsPlaceOnItsManagerAndAbsentOnesLeaveNoTrace(bool all)
    {
        Managers();
        var scene = new SceneObject("Scene");
        // The session manager is the one the root makes when the scene has none.
        var present = all ? EveryStep : EveryStep.Where(s => s.Step is 8 or 12 or 14 or 19 or 25).ToArray();
        foreach (var (_, type) in present)
        {
            // These two get no holder in the loop: the gizmo app needs a root with a camera child,
            // built below, and a second session manager would hide whether the root makes its own.
            if (type == typeof(Talven.Platform.Gizmos.GizmoApp) || type == typeof(Talven.Multiplayer.Session.TalvenMultiplayerManager)) continue;
            // Platform() defaults to PC, for which the avatar configurator is picked by "2D" in
            // its name, so the plain type name would not do.
            var holder = new SceneObject(type == typeof(Talven.Avatars.AvatarConfigurator) ? "2D configurator" : type.Name);
            holder.Transform.SetParent(scene.Transform, false);
            holder.AddComponent(type);
        }
        // The gizmo root, its focus camera on an inactive child.
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var gizmos = new SceneObject("Gizmos");
        gizmos.AddComponent<Talven.Platform.Gizmos.GizmoApp>();
        var focusHolder = new SceneObject("Focus");
        focusHolder.Transform.SetParent(gizmos.Transform, false);
        var focus = focusHolder.AddComponent<Talven.Platform.Gizmos.FocusCamera>();
        focusHolder.SetActive(false);
        // The platform's model-layer panel, for the spawner beside the model-layer set-up.
        var setup = Platform();
        setup.ModelLayerUiTemplate = SceneObject.CreateTemplate("Platform layers");
        // Step 19 is in both variants of the list, so this lookup finds an object either way. The
        // LMS manager below exists only when all is true.
        var layers = EngineObject.FindFirstObjectByType<ModelLayerUiPlatformSetup>()!;
        var spawner = layers.SceneObject.AddComponent<Talven.Content.Viewers.ContentViewerSpawner>();
        // The LMS queue is made from the storage its step hands over.
        var lms = EngineObject.FindFirstObjectByType<Talven.Launch.LmsManager>();
        // Filled by the factory when step 21 creates the queue, which lets the test compare that
        // storage with the content system's.
        Talven.Content.Storage.StorageManager? lmsStorage = null;
        if (lms is not null)
            lms.BackendManagerFactory = storage => new Talven.Launch.LmsBackendManager(lmsStorage = storage);

        // Set up before it wakes: the platform is ready, so the root initialises at once.
        var rootObject = new SceneObject("Root");
        rootObject.SetActive(false);
        var root = rootObject.AddComponent<SteppingRoot>();
        // Only the steps whose effects are asserted below are run; the others are just recorded.
        // With all false, steps 20 to 22 are never reached, so naming them here does no harm.
        root.Run.UnionWith([8, 19, 20, 21, 22, 25]);
        rootObject.SetActive(true);
        Host.Step(3);

        Assert.Equal(present, root.Steps);
        Assert.Same(root.Services, EngineObject.FindFirstObjectByType<RecordingNavigation>()!.Root);
        Assert.Same(setup.ModelLayerUiTemplate, spawner.ModelLayerUiPrefab);
        Assert.Same(camera, focus.TargetCamera);
        // The object was active when the root woke, so running step 25 must have switched it off,
        // while the root still keeps its GizmoApp.
        Assert.False(gizmos.ActiveSelf);
        Assert.Same(gizmos.GetComponent<Talven.Platform.Gizmos.GizmoApp>(), root.GizmoApp);
        if (all)
        {
            var storage = root.ContentSystemManager!.StorageManager;
            Assert.NotNull(storage);
            Assert.Same(storage, root.PinManager!._storageManager);
            Assert.Same(storage, lmsStorage);
            Assert.Same(storage, root.SpacePreviewInfoFetcher!._storageManager);
        }
        else Assert.True(root.PinManager is null && root.LmsManager is null && root.SpacePreviewInfoFetcher is null);
        // Absent managers must be passed over without a log line. The two exempt types may be
        // reported as missing; the configurator, for one, is not in the scene when all is false.
        Assert.DoesNotContain(Texts, t => t.Contains("No objects of type", StringComparison.Ordinal) && !t.Contains("ProcedureEditor", StringComparison.Ordinal) && !t.Contains("AvatarConfigurator", StringComparison.Ordinal));
    }

    private sealed class PerPlatform : Component
    {
    }

    /// <summary>
    /// Returns the holder so that a test can add further managers to it. Tests create it before the
    /// root, which looks for managers when it sets up.
    /// </summary>
    private static SceneObject Managers()
    {
        var so = new SceneObject("Managers");
        so.AddComponent<ContentSystemManager>();
        so.AddComponent<UserManager>();
        return so;
    }

    private static PlatformSpecificSetup Platform(PlatformState.Type type = PlatformState.Type.PC)
    {
        var so = new SceneObject("Setup");
        // Kept inactive while it is configured, so that the component wakes with its platform type
        // already set. Activating it is what publishes the platform and releases a waiting root.
        so.SetActive(false);
        var setup = so.AddComponent<PlatformSpecificSetup>();
        setup.Configure(type);
        so.SetActive(true);
        return setup;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetupRunsOnceWhetherThePlatformComesBeforeOrAfterTheRoot(bool platformFirst)
    {
        var managers = Managers();
        if (platformFirst) Platform();
        var root = new SceneObject("Root").AddComponent<RecordingRoot>();
        if (!platformFirst)
        {
            // Without a platform the root has woken but must not have set up. The check after five
            // steps then shows that set-up ran, and ran once, in both orders.
            Assert.Equal(0, root.Setups);
            Platform();
        }
        Host.Step(5);
        Assert.Equal(1, root.Setups);
        Assert.True(root.UserStateAtInit);
        Assert.Same(managers.GetComponent<UserManager>(), root.UserManager);
        Assert.Same(PlatformSpecificSetup.Instance, root.PlatformSpecifics);
        Assert.True(root.ContentSystemManager!.IsStorageInitialized);
        var order = Texts.Where(t => t is "[CommonSetupScript] CommonSetupScript awake" or "[CommonSetupScript] CommonSetupScript InitSceneComponents").ToList();
        // The awake line must come before the initialisation line in both orders, even when the
        // platform is ready and set-up follows at once.
        Assert.Equal(new[] { "[CommonSetupScript] CommonSetupScript awake", "[CommonSetupScript] CommonSetupScript InitSceneComponents" }, order);
    }

    [Fact]
    public void TheRootHandsItsServicesToWhatWokeBeforeItAndBeforeTheAwakeOfWhatComesLater()
    {
        var managers = Managers();
        var early = new SceneObject("Early").AddComponent<ServiceUser>();
        Platform();
        var root = new SceneObject("Root").AddComponent<RecordingRoot>();
        // The early component woke when no root existed, so its copy is null, yet its Services are
        // filled as soon as the root is added. No step is needed in between.
        Assert.Null(early.AtAwake);
        Assert.Same(root.Services, early.Services);
        var late = new SceneObject("Late").AddComponent<ServiceUser>();
        Assert.Same(root.Services, late.AtAwake);
        Host.Step(5);
        // What the root found is what it hands out, each under the type it is asked for.
        Assert.Same(managers.GetComponent<UserManager>(), late.Services!.Get<UserManager>());
        Assert.Same(root.ContentSystemManager, late.Services.Get<ContentSystemManager>());
        // No drawing system is in the scene, and asking for it gives null instead of throwing.
        Assert.Null(late.Services.Get<Talven.Drawing.DrawingSystem>());
    }

    [Fact]
    public void TheScenesToolAndTooltipManagersReachTheTriggersAndMenusThroughTheRoot()
    {
        var managers = Managers();
        var tooltips = managers.AddComponent<Talven.UI.Tooltips.TooltipManager>();
        var tools = managers.AddComponent<Talven.Xr.Interaction.Tools.ToolManager>();
        // Created before the root, so it depends on being handed the services afterwards.
        var trigger = new SceneObject("Tip").AddComponent<Talven.UI.Tooltips.TalvenTooltipTrigger>();
        Platform();
        new SceneObject("Root").AddComponent<RecordingRoot>();
        Host.Step(5);
        Assert.Same(tooltips, trigger.Services!.Get<Talven.UI.Tooltips.TooltipManager>());
        Assert.Same(tools, trigger.Services.Get<Talven.Xr.Interaction.Tools.ToolManager>());
    }

    [Fact]
    public void ALaterRootTakesOverAndADestroyedOneHandsNothingMore()
    {
        Managers();
        Platform();
        var first = new SceneObject("First").AddComponent<RecordingRoot>();
        var second = new SceneObject("Second").AddComponent<RecordingRoot>();
        // The newest living root serves new components: with First and Second alive, A gets
        // Second's services. Once Second is destroyed B falls back to First's, and with both gone
        // C gets null.
        Assert.Same(second.Services, new SceneObject("A").AddComponent<ServiceUser>().AtAwake);
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first.Services, new SceneObject("B").AddComponent<ServiceUser>().AtAwake);
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Null(new SceneObject("C").AddComponent<ServiceUser>().AtAwake);
    }

    [Fact]
    public void TheScenesNavigationInputIsFoundAndGivenTheRoot()
    {
        var managers = Managers();
        var navigation = managers.AddComponent<RecordingNavigation>();
        Platform();
        var root = new SceneObject("Root").AddComponent<RecordingRoot>();
        Host.Step(5);
        // The scene holds a RecordingNavigation, so the root must look it up by its base class and
        // give it the services without being told the concrete type.
        Assert.Same(navigation, root.NavigationInputBase);
        Assert.Same(root.Services, navigation.Root);
    }

    [Theory]
    [InlineData(PlatformState.Type.PC, "2D tools")]
    [InlineData(PlatformState.Type.VR, "VR tools")]
    public void APerPlatformCopyIsChosenByItsParentsName(PlatformState.Type type, string expected)
    {
        Platform(type);
        // Both copies have the same name, "Copy", so only the parent can tell them apart. The two
        // cases expect opposite parents, so a lookup that took the first or last object found
        // would fail one of them.
        foreach (var name in new[] { "VR tools", "2D tools" })
        {
            var parent = new SceneObject(name);
            var child = new SceneObject("Copy");
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<PerPlatform>();
            // Inactive copies must be found too, as the unused platform's objects may be switched
            // off.
            child.SetActive(false);
        }
        var found = CommonSetupScript.FindPlatformSpecificObjectOfType<PerPlatform>();
        Assert.Equal(expected, found!.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void AnIphoneBuildFindsNoCopyAndAMissingTypeIsLogged()
    {
        // The model is set before Platform(), because the platform flags are worked out from it
        // when the set-up object wakes.
        Application.DeviceModel = "iPhone15,2";
        Platform(PlatformState.Type.iOS);
        Assert.Null(CommonSetupScript.FindPlatformSpecificObjectOfType<PerPlatform>());
        Assert.Contains("[CommonSetupScript] No objects of type PerPlatform found.", Texts);
        // Even a copy whose name contains "2D" is refused on an iPhone, so null here does not mean
        // that the type is missing from the scene.
        new SceneObject("2D").AddComponent<PerPlatform>();
        Assert.Null(CommonSetupScript.FindPlatformSpecificObjectOfType<PerPlatform>());
    }

    /// <summary>
    /// With a VR and a 2D editor present, PC and VR take their own and an iPhone takes neither.
    /// When there is just one, it is taken although its name matches no platform, as the last row
    /// shows on an iPhone.
    /// </summary>
    [Theory]
    [InlineData(PlatformState.Type.PC, "", "2D editor")]
    [InlineData(PlatformState.Type.VR, "", "VR editor")]
    [InlineData(PlatformState.Type.iOS, "iPhone15,2", null)]
    [InlineData(PlatformState.Type.iOS, "iPhone15,2", "Editor")]
    public void TheRootTakesThePlatformsAvatarEditorOrTheOnlyOne(PlatformState.Type type, string model, string? expected)
    {
        Application.DeviceModel = model;
        Managers();
        foreach (var name in expected == "Editor" ? new[] { "Editor" } : new[] { "VR editor", "2D editor" })
            new SceneObject(name).AddComponent<Talven.Avatars.AvatarConfigurator>();
        Platform(type);
        var root = new SceneObject("Root").AddComponent<RecordingRoot>();
        Host.Step(3);
        Assert.Equal(expected, root.AvatarConfigurator?.SceneObject.Name);
    }

    [Fact]
    public void ParentNamesAreMatchedOrdinallyFromTheObjectItselfUp()
    {
        var root = new SceneObject("Menus VR");
        var child = new SceneObject("Panel 2D");
        child.Transform.SetParent(root.Transform);
        // The child's own name supplies "2D" and its parent's supplies "VR". "vr" fails because
        // case counts, and the parent does not match "2D" because the search goes up and never
        // down to children.
        Assert.True(CommonSetupScript.CheckParentNames(child.Transform, "2D"));
        Assert.True(CommonSetupScript.CheckParentNames(child.Transform, "VR"));
        Assert.False(CommonSetupScript.CheckParentNames(child.Transform, "vr"));
        Assert.False(CommonSetupScript.CheckParentNames(root.Transform, "2D"));
    }
}
