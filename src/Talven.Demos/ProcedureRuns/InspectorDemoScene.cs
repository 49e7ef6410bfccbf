using Talven.Foundation.Runtime;
using System.Globalization;
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.Gizmos;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Demos.ProcedureRuns;

/// <summary>
/// The inspector demo (`--demo inspector`): the demo procedure, downloaded and shown as `--procedure` does, edited in
/// the main inspector window, which the inspector's manager spawns at the right edge; the 3D view centres in the
/// part of the screen the window leaves free. With `--demo builder` the 3D view follows the inspector as in the builder:
/// the selected record's moment is shown with its handles; with `--builder-edit-model N` the builder opens content
/// record N's model in the photo booth with the configuration window, as the model row's settings button does.
/// </summary>
public static class InspectorDemoScene
{
    public const string Name = "Inspector Demo";

    /// <summary>The window shows the procedure's rows.</summary>
    public static bool Shown { get; private set; }

    /// <summary>The procedure could not be shown in the window; the message is on screen.</summary>
    public static bool Failed { get; private set; }

    public static void Build(Scene scene, Func<CancellationToken, Task<string?>>? demoToken, string? selectAddress = null, bool withEditView = false,
        int? editModel = null)
    {
        Shown = false;
        Failed = false;
        // A folder of this run's own, so that runs side by side never share a download.
        string folder = Path.Combine(Application.TemporaryCachePath, "inspector-demo-" + Guid.NewGuid().ToString("N"));
        // The builder's state comes first: the procedure's loader reads the builder's mode from it.
        if (TalvenStateManager.GetSingleton<ProcedureManagerState>(true) is null) new ProcedureManagerState().Publish(true);
        ProcedureScene.Build(scene, folder, null, demoToken);
        UIFactory.CreateEventSystem();
        var canvas = UIFactory.CreateCanvas("Inspector Canvas");
        var parent = UIObject.Create("Window Parent", canvas.Transform);
        ((RectTransform)parent.Transform).SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var status = UIFactory.CreateLabel(canvas.Transform, "Fetching the demo procedure...", 18f, "Status");
        status.Color = Color.White;
        status.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(-40f, 30f));

        var managerObject = new SceneObject("Inspector Manager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<JsonEditorManager>();
        manager._windowParent = (RectTransform)parent.Transform;
        manager.ContextMenuTemplate = InspectorRowAssets.CreateContextMenuTemplate();
        managerObject.SetActive(true);
        manager.Init(null);
        manager.SetWindowMargins(60f, 20f);
        if (manager.Gates is { } gates) gates.InputBlockedFunc = () => Talven.App.Widgets.AllInputBlocker.IsInputBlocked;
        // On its own object: the builder's editor switches the demo's manager off, and the shower must go on.
        var shower = new SceneObject("Inspector Demo Shower").AddComponent<WindowShower>();
        (shower.Manager, shower.Status, shower.Folder, shower.SelectAddress, shower.WithEditView) = (manager, status, folder, selectAddress, withEditView);
        shower.EditModel = editModel;
    }

    private sealed class WindowShower : Component
    {
        public JsonEditorManager? Manager;
        public Label? Status;
        public string Folder = "";
        public string? SelectAddress;
        public bool WithEditView;
        public int? EditModel;
        private ProcedureEditor? _editor;
        private ProcedureEditViewSync? _sync;
        private bool _started;
        private bool _selected;

        protected override void Update()
        {
            // Shown once the layout passes after the selection have run out.
            if (_selected && !Shown && Manager!.PendingLayoutPasses == 0 && Manager.LayoutLevel == JsonWindow.LayoutLevel.None &&
                (_sync is null || _sync.SelectionSettled) && FocusCamera.Current is not { IsTransitioning: true } && EditsSaved) Shown = true;
            // A fetch that failed says so where the progress line stood, beside the failure's popup.
            if (!_started && DemoHost.Current.FailureReported && Status is { } status && status.Text != NotFetched) status.Text = NotFetched;
            if (_started || !ProcedureScene.Shown) return;
            _started = true;
            Show().Forget("[Desktop]", "InspectorDemoScene.Show");
        }

        // The model edit changes the procedure: ready once the builder's delayed save has written the changes.
        private const string NotFetched = "The demo procedure could not be fetched.";

        private bool EditsSaved => EditModel is null || _editor is null || (_editor.UnsavedActionsWaiting == 0 && !_editor.SavingInProgress);

        private async Task Show()
        {
            try
            {
                var player = FindFirstObjectByType<ProcedurePlayer>() ?? throw new InvalidOperationException("no procedure player");
                var procedure = player.CurrentProcedure ?? throw new InvalidOperationException("the player holds no procedure");
                // The demo edits outside a builder session, whose gate would hold the inspector's layout back.
                if (Manager!.Gates is { } gates) gates.UpdateAllowedFunc = null;
                // The procedure rows (speech, languages, dropdowns) read the procedure through the builder's current viewer.
                var builderState = TalvenStateManager.GetSingleton<ProcedureManagerState>(true)!;
                if (player.Viewer is { } viewer) builderState.CurrentIProcedureViewer.Set(viewer);
                // Edited texts live in the procedure folder's bundles, which an edit reads with their language data.
                builderState.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
                if (player.LocalizedLoader is { } loader) await loader.Refresh();
                JsonWindow window;
                if (WithEditView)
                {
                    AddGizmoPackage();
                    window = await OpenInBuilder(player, builderState);
                    _sync = _editor!.ViewSync as ProcedureEditViewSync ?? throw new InvalidOperationException("the builder has no edit view");
                }
                else
                {
                    await Manager!.SetEditedObject(procedure);
                    window = await Manager.SpawnNewWindow(0f, 0f, InspectorWindowAssets.MainWindowTemplate(), null, procedure, true)
                        ?? throw new InvalidOperationException("the main window was not made");
                }
                var root = await WaitForRoot(window);
                root.CalcDisplayHeight();
                // The title is selected, as after opening a procedure: its group opens for it; an asked-for address instead.
                var title = SelectAddress is { } address
                    ? SelectByAddress(WithEditView ? Manager!.ActiveWindows : new[] { window }, address)
                    : root.NestedTrackers?.Select(group => group.FindChildNamed("Title")).FirstOrDefault(t => t is not null);
                if (title is not null)
                {
                    Manager!.CurrentlySelectedItem = title;
                    title.ExpandParents();
                    Manager.RequestLayout(JsonWindow.LayoutLevel.Structure);
                }
                Status!.SceneObject.SetActive(false);
                if (_sync is not null && title is not null) await FrameSelection(_sync, Manager!);
                if (EditModel is { } model && !await EditContentModel(root, model))
                {
                    Status.Text = "No model at content record " + model;
                    Status.SceneObject.SetActive(true);
                }
                Log.Info("[Desktop] inspector window of " + procedure.Title + ": " + root.CalcDisplayHeight() + " units high" +
                    (title is null ? (SelectAddress is null ? ", no title row" : ", no row at " + SelectAddress) : ""));
                if (title is null && SelectAddress is not null && Status is not null)
                {
                    Status.Text = "No row at the address " + SelectAddress;
                    Status.SceneObject.SetActive(true);
                }
                _selected = true;
            }
            catch (Exception e)
            {
                Log.Error("[Desktop] the inspector demo could not show the procedure: " + e.Message);
                if (Status is not null) Status.Text = "The demo procedure could not be shown: " + e.Message;
                Failed = true;
            }
        }

        // The builder's own editor opens the procedure as a locked viewer's, with its window family and dock.
        private async Task<JsonWindow> OpenInBuilder(ProcedurePlayer player, ProcedureManagerState builderState)
        {
            var user = TalvenStateManager.GetSingleton<TalvenUserState>(true);
            if (user is null) (user = new TalvenUserState()).Publish(true);
            // A session without a room counts as made, as an offline one does.
            if (user.ConnectionState.Value is not (TalvenUserState.NetworkState.Created or TalvenUserState.NetworkState.Joined))
                user.ConnectionState.Set(TalvenUserState.NetworkState.Created);
            var space = TalvenStateManager.GetSingleton<Talven.Content.Spaces.ContentSpaceManagerState>(true);
            if (space is null) (space = new Talven.Content.Spaces.ContentSpaceManagerState()).Publish(true);
            // The demo's scene stands in for a loaded space, which the dock waits for.
            space.LoadState.Set(Talven.Content.Spaces.ContentSpaceManagerState.SpaceLoadState.Loaded);
            // What the open menu sets before a session: without an edit root the editor lets go of the procedure.
            builderState.ProcedureEditRootPath.Set(Folder);
            var editor = _editor = ProcedureBuilderAssets.Create();
            editor.Init(builderState);
            Manager!.SceneObject.SetActive(false);
            Manager = editor.WindowManager!;
            // The session's start runs on a later frame; it shows the canvas and wires the dock to the edit mode.
            for (int i = 0; i < 600 && editor._mainCanvasHolder?.ActiveSelf != true; i++) await Task.Yield();
            if (player.Viewer is not { } viewer) throw new InvalidOperationException("the player has no viewer");
            viewer.SetLocked(true);
            // The builder saves into the procedure's editor file, which opening from the edit folder names; here it is
            // this run's own download.
            if (string.IsNullOrEmpty(viewer.State.EditorProcedureFilePath.Value) && ProcedureScene.FindDocument(Folder) is { } document)
                viewer.State.EditorProcedureFilePath.Set(document);
            await editor.EditProcedure(false);
            editor.CloseLoadingPopup();
            editor.Dock?.Refresh();
            // A step or event address lies in the windows of its own mode; the builder opens on the content list.
            var mode = SelectAddress?.Split('.')[0] switch
            {
                "StepGroups" => WindowSetupMode.Steps,
                "EventGroups" => WindowSetupMode.Events,
                _ => WindowSetupMode.None,
            };
            if (mode != WindowSetupMode.None) await editor.SetWindowMode(mode);
            return editor.GetMainWindow() ?? throw new InvalidOperationException("the builder made no main window");
        }

        // The record's row is opened and its model edited as the row's settings button does; false without such a model.
        private async Task<bool> EditContentModel(TypeInstanceTracker root, int index)
        {
            if (_editor?.ModelImport is not { } import || root.Value is not Talven.Common.Procedures.Procedure procedure) return false;
            if (index >= procedure.ContentConfigurations.Count || procedure.ContentConfigurations[index] is not { ContentType: Talven.Content.Spaces.ContentType.Model } record)
            {
                Log.Error("[Desktop] content record " + index + " is not a model");
                return false;
            }
            var parts = new List<string> { "ContentConfigurations", index.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            if (root.Window?.ActiveFrame is not { } frame || !frame.TryGetTrackerFromAddress(parts, out var entry, out _, true, true) || entry is null)
            {
                Log.Error("[Desktop] no row for content record " + index);
                return false;
            }
            if (!import.InitFromTracker(null, entry, ProcedureModelImport.ImportMode.Edit)) return false;
            await import.EditConfiguration(record);
            bool open = _editor.GetContentConfigurationWindow() is not null;
            Log.Info("[Desktop] content record " + index + (open ? " opened in the configuration window" : " did not open a configuration window"));
            if (open) await ShowModelColliders(record);
            return open;
        }

        // Once the preview is at the selected record's moment, the focus key frames what its handles move. The scene
        // hierarchy's column beside the main window would leave the view only the screen's left edge: it is folded to its
        // title first, as a user does to look at the scene.
        private static async Task FrameSelection(ProcedureEditViewSync sync, JsonEditorManager manager)
        {
            for (int i = 0; i < 600 && !sync.SelectionSettled; i++) await Task.Yield();
            if (sync.CurrentManipulatedObject is null) return;
            if (manager.GetWindowFromId(BuilderWindowAssets.HierarchyWindowId) is { IsMinimized: false } hierarchy) hierarchy.OnMinimizeClicked();
            manager.RequestFocus();
            for (int i = 0; i < 600 && FocusCamera.Current is { IsTransitioning: true }; i++) await Task.Yield();
            if (sync.CurrentManipulatedObject is not { } manipulated || Camera.Main is not { } camera) return;
            // Where the handles stand in the picture (from its top left), so that a look at the screenshot can find them.
            var point = camera.WorldToScreenPoint(manipulated.Transform.Position);
            var gizmo = sync.TransformGizmo;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Desktop] framed {0} at {1:0},{2:0} on the screen, {3}, the preview at {4}", manipulated.Name,
                point.X, Screen.Height - point.Y,
                gizmo is null ? "without handles" : gizmo.Kind + " handles in " + gizmo.Space + " space, " + gizmo.ScreenSize.ToString("0", CultureInfo.InvariantCulture) + " px",
                sync.LivePlayer?.State.DetailedIndexTarget));
        }

        // Colliders on, as the builder's hotkey switches them, and a box for each part of the model from its row's menu.
        private async Task ShowModelColliders(Talven.Common.Procedures.ContentConfiguration record)
        {
            ColliderRenderer.ShowColliders = true;
            var parts = (await WaitForRow(null))?.Tracker?.Value is HierarchyTransformTarget model
                ? model.Children.Select(c => c.TargetTransform?.Name).OfType<string>().ToList()
                : null;
            if (parts is null)
            {
                Log.Error("[Desktop] the content hierarchy shows no row of the model");
                return;
            }
            foreach (string part in parts)
            {
                int before = record.ColliderDescriptions.Count;
                // Each new collider rebuilds the hierarchy, so the part's row is looked up afresh.
                if (await WaitForRow(part) is not { } row) break;
                row.OnAddNewColliderClicked();
                for (int i = 0; i < 600 && record.ColliderDescriptions.Count == before; i++) await Task.Yield();
            }
            Log.Info("[Desktop] " + record.ColliderDescriptions.Count + " colliders added to the model of " + parts.Count + " parts");
            // As the gizmo panel's reset-view button: the camera frames the model as it now is.
            _editor!.PhotoBooth?.ResetView();
            for (int i = 0; i < 600 && FocusCamera.Current is { IsTransitioning: true }; i++) await Task.Yield();
            LogModelOnScreen();
        }

        // Where the booth's model stands in the picture (from its top left), beside the part the windows leave free.
        private void LogModelOnScreen()
        {
            if (_editor?.PhotoBooth?.GetModelObject() is not { } model || Camera.Main is not { } camera || Manager is not { } manager) return;
            var bounds = model.GetMaxBounds(false, new Bounds(model.Transform.Position, Vector3.Zero));
            float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3(i % 2 == 0 ? bounds.Min.X : bounds.Max.X, i / 2 % 2 == 0 ? bounds.Min.Y : bounds.Max.Y, i / 4 == 0 ? bounds.Min.Z : bounds.Max.Z);
                var point = camera.WorldToScreenPoint(corner);
                (left, right) = (MathF.Min(left, point.X), MathF.Max(right, point.X));
                (top, bottom) = (MathF.Min(top, Screen.Height - point.Y), MathF.Max(bottom, Screen.Height - point.Y));
            }
            float free = Screen.Width * (1f - manager.CameraCenterHorizontalOffset);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Desktop] the booth frames the model at {0:0}..{1:0}, {2:0}..{3:0} on the screen, the windows leaving {4:0} px free at the left",
                left, right, top, bottom, free));
        }

        // The row of the model (no part named) or of one of its parts, once the hierarchy window shows it.
        private async Task<DisplayHierarchyTargetReference?> WaitForRow(string? part)
        {
            for (int i = 0; i < 600; i++)
            {
                if (_editor?.ContentHierarchyWindow is { WindowObject: { } windowObject } window && window.ActiveFrame?.RootTracker is { } root)
                {
                    var row = windowObject.GetComponentsInChildren<DisplayHierarchyTargetReference>().FirstOrDefault(r => part is null
                        ? ReferenceEquals(r.Tracker, root)
                        : r.Tracker?.Parent == root && r.Tracker.Value is HierarchyTransformTarget node && node.TargetTransform?.Name == part);
                    if (row is not null) return row;
                }
                await Task.Yield();
            }
            return null;
        }

        // The gizmo package with a focus camera on the scene's camera: the builder's edit view puts its handles there.
        private static void AddGizmoPackage()
        {
            var app = new SceneObject("Gizmo App");
            app.AddComponent<GizmoApp>();
            app.AddComponent<FocusCamera>().TargetCamera = Camera.Main;
        }

        // The address is opened down to the row; the row itself is expanded too, so that its fields show.
        private static TypeInstanceTracker? SelectByAddress(IReadOnlyList<JsonWindow> windows, string address)
        {
            var parts = address.Split('.', StringSplitOptions.RemoveEmptyEntries).ToList();
            // The window whose frame holds the address already comes first; unbuilt rows are then opened where the address leads.
            var ordered = windows.OrderBy(w => w.ActiveFrame is { } f && f.TryGetTrackerFromAddressQuiet(parts, out _) ? 0 : 1);
            foreach (var window in ordered)
            {
                if (window.ActiveFrame is not { } frame || !frame.TryGetTrackerFromAddress(parts, out var tracker, out _, true, true) || tracker is null) continue;
                tracker.ExpandThisAndParents(true);
                window.FocusTracker(tracker, FocusHandler.FocusState.Scroll | FocusHandler.FocusState.Expand);
                return tracker;
            }
            return null;
        }

        // The window's show runs on after the spawn; its frame has the root once it is initialised.
        private static async Task<TypeInstanceTracker> WaitForRoot(JsonWindow window)
        {
            for (int i = 0; i < 600; i++)
            {
                if (window.ActiveFrame?.RootTracker is { } root) return root;
                await Task.Yield();
            }
            throw new TimeoutException("the main window did not show the procedure");
        }

        protected override void OnDestroy()
        {
            try
            {
                if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
            }
            catch (IOException e)
            {
                Log.Warning("[Desktop] the inspector demo's download stays in " + Folder + ": " + e.Message);
            }
        }
    }
}
