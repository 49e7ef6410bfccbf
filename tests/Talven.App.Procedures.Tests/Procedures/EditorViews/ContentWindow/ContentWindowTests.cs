using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.Gizmos;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.EditorViews.Hierarchy;
using Kind = Talven.Common.Procedures.ColliderDescription.ColliderType;
using Mode = Talven.Procedures.Inspector.UndoStack.ExecuteMode;

namespace Talven.Tests.Procedures.EditorViews.ContentWindow;

public sealed class ContentWindowTests : IDisposable
{
    private readonly HierarchyFixture _fx = new();
    private readonly SceneObject _editorObject = new("Editor");
    private readonly ProcedureEditor _editor;

    public ContentWindowTests()
    {
        _editor = _editorObject.AddComponent<ProcedureEditor>();
        _fx.Window.ProcedureEditor = _editor;
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(_editorObject);
        _fx.Dispose();
    }

    private TypeInstanceTracker RecordRow() =>
        _fx.Tree.Frame.TryGetTrackerFromAddress(new[] { "ContentConfigurations", "3" }, out var row, out _, true, false) ? row! : throw new Xunit.Sdk.XunitException("no record row");

    [Fact]
    public void Undoing_the_first_import_record_closes_the_window_once()
    {
        _fx.Build();
        int closes = 0;
        _fx.Window.OnCloseButtonClicked += () => closes++;
        _fx.Window.SetEditContentObject(3, _fx.Record, null, _fx.Stack.CurrentLevel);
        _fx.Stack.RecordAndPerformAction(new DummyRecord(RecordRow()), false);

        _fx.Stack.Undo(true, true);
        Assert.Equal(1, closes);
        Assert.False(_fx.Window.AutoCloseOnUndo);

        _fx.Stack.Redo(false);
        _fx.Stack.Undo(true, true);
        Assert.Equal(1, closes);
        Assert.Contains(_fx.Window, _fx.Tree.Manager.ActiveWindows);
    }

    [Fact]
    public void Setting_up_before_initialising_changes_nothing()
    {
        var bare = new ProcedureContentConfigurationWindow(_fx.Tree.Manager);

        bare.SetNewContentObject(3, _fx.Record, 4, null, false, "en_us");

        Assert.Equal((ProcedureContentConfigurationWindow.EditMode.Edit, (string?)null, -1), (bare.CurrentEditMode, bare.ImportLocale, bare.ContentConfigurationIndex));
        Assert.True(bare.AutoCloseOnUndo);
    }

    [Fact]
    public void A_new_record_is_shown_at_its_address_in_the_frames()
    {
        _fx.Window.SetNewContentObject(3, _fx.Record, 0, null, true, "en_us");

        Assert.Equal(ProcedureContentConfigurationWindow.EditMode.Replace, _fx.Window.CurrentEditMode);
        Assert.Equal("en_us", _fx.Window.ImportLocale);
        Assert.Same(_fx.Record, _fx.Tree.Frame.RootTracker!.Value);
        Assert.Equal(new[] { "ContentConfigurations", "3" }, _fx.Tree.Frame.RootTracker.AddressPrefix);
    }

    public static TheoryData<string[], object?, Mode, bool> SetCases => new()
    {
        { new[] { "TargetReferences", "0", "Position" }, Vector3.One, Mode.Perform, false },
        { new[] { "TargetReferences", "0", "Position" }, Vector3.One, Mode.Undo, true },
        { new[] { "TargetReferences", "0", "Position" }, Vector3.One, Mode.Redo, true },
        { new[] { "TargetReferences", "0", "Position" }, null, Mode.Perform, true },
        { new[] { "TargetReferences", "0", "Target" }, "Body", Mode.Perform, true },
        { new[] { "ColliderDescriptions", "1", "Layer" }, "Default", Mode.Perform, true },
        { new[] { "ColliderDescriptions" }, "x", Mode.Perform, true },
        { new[] { "ColliderDescriptions", "0" }, "x", Mode.Perform, true },
        { new[] { "TargetReferences" }, "x", Mode.Perform, true },
        { new[] { "EquipmentCategories", "0" }, "x", Mode.Perform, true },
        { new[] { "FileName" }, "pump", Mode.Perform, false },
        { new[] { "FileName" }, "pump", Mode.Undo, false },
    };

    [Theory]
    [MemberData(nameof(SetCases))]
    public void Which_sets_rebuild_the_working_copy(string[] below, object? value, Mode mode, bool refresh)
    {
        var address = new List<string> { "ContentConfigurations", "3" };
        address.AddRange(below);
        var set = new SetActionRecord(_fx.Window, address, value?.GetType() ?? typeof(Vector3?), Vector3.Zero, value);

        Assert.Equal(refresh, ProcedureContentConfigurationWindow.NeedsHierarchyRefresh(set, address, mode));
    }

    [Theory]
    [InlineData(1000f, 200f, 100f)]
    [InlineData(1000f, 400f, 30f)]
    public void The_report_keeps_its_text_in_view_above_the_margin(float frameHeight, float textHeight, float offset) =>
        Assert.Equal(offset, _fx.Window.GetReportBottomOffset(frameHeight, textHeight));

    [Fact]
    public void The_imported_file_goes_into_the_locales_models_folder_with_its_own_extension()
    {
        Assert.Equal(Path.Combine("P", "data", "en_us", "Models", "pump.GLB"),
            ProcedureContentConfigurationWindow.GetSaveDestination("P", "en_us", "pump", Path.Combine("in", "Pump Model.GLB")));
        Assert.Throws<ArgumentException>(() => ProcedureContentConfigurationWindow.GetSaveDestination("P", "..", "pump", "a.glb"));
        Assert.Throws<ArgumentException>(() => ProcedureContentConfigurationWindow.GetSaveDestination("P", "en_us", "../pump", "a.glb"));
    }

    [Fact]
    public void Only_the_first_instance_of_new_content_is_placed()
    {
        var content = new ContentConfiguration { UID = "C1", FileName = "Pump", Instances = { new ContentInstance(), new ContentInstance() } };
        var empty = new ContentConfiguration { UID = "C2" };

        ProcedureContentConfigurationWindow.PlaceNewContentInstance(null, content, null, _editor);
        ProcedureContentConfigurationWindow.PlaceNewContentInstance(null, empty, null, _editor);

        Assert.Equal(("Pump", "C1"), (content.Instances[0].Alias, content.Instances[0].ConfigurationUID));
        Assert.NotEqual(Vector3.Zero, content.Instances[0].Position);
        Assert.Equal(((string?)null, Vector3.Zero), (content.Instances[1].Alias, content.Instances[1].Position));
        Assert.Empty(empty.Instances);
    }

    [Fact]
    public void An_imported_models_instance_is_named_after_its_file_and_placed_before_the_camera()
    {
        var record = new ProcedureModelImport().CreateContentConfiguration(Path.Combine("in", "Pump.glb"), null, new Procedure());

        ProcedureContentConfigurationWindow.PlaceNewContentInstance(null, record, null, _editor);

        var instance = Assert.Single(record.Instances);
        Assert.Equal("Pump", instance.Alias);
        Assert.NotEqual(Vector3.Zero, instance.Position);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // a replacement keeps the instances it had
    public void A_new_models_instance_is_placed_before_the_record_that_files_it_takes_its_copy(bool replace, bool placed)
    {
        var import = new ProcedureModelImport();
        var record = import.CreateContentConfiguration("Pump.glb", null, new Procedure());
        Vector3? filedAt = null;
        import.PlaceNewContentInstance = (r, _) => r.Instances[0].Position = new Vector3(1f, 2f, 3f);
        import.FileModel = (r, _, _, _, _, _, _) =>
        {
            filedAt = r.Instances[0].Position;
            return new DummyRecord(null);
        };

        import.SaveFileAsConfiguration(record, "Pump.glb", "0", replace, null, "en_us");

        Assert.Equal(placed ? new Vector3(1f, 2f, 3f) : Vector3.Zero, filedAt);
    }

    [Fact]
    public void Selecting_a_collider_description_puts_the_collider_gizmo_on_it_and_a_kind_change_retargets_it()
    {
        _fx.Add("Arm");
        _fx.Record.ColliderDescriptions.Add(new ColliderDescription { Target = "Arm", Type = Kind.Box, Size = Vector3.One });
        _fx.Build();
        var sync = new SceneObject("Sync").AddComponent<ProcedureEditViewSync>();
        try
        {
            sync.Init(null, _fx.Tree.Manager);
            var row = _fx.Tree.Frame.TryGetTrackerFromAddress(new[] { "ContentConfigurations", "3", "ColliderDescriptions", "0" }, out var found, out _, true, false) ? found! : null;
            Assert.NotNull(row);
            Assert.True(sync.GetHandlerForType(typeof(ColliderDescription), out var handler));

            handler!.RefreshSelect(row!, new List<TypeInstanceTracker>());
            handler.RefreshSelect(row!, new List<TypeInstanceTracker>());

            Assert.Same(row, sync.TrackerInfo?.ColliderTracker);
            Assert.IsType<BoxColliderGizmoBehaviour>(Assert.Single(sync.ColliderGizmo!.Behaviours));

            _fx.Record.ColliderDescriptions[0] = new ColliderDescription { Target = "Arm", Type = Kind.Sphere, Radius = 1f };
            row!.RefreshValue();
            handler.RefreshSelect(row, new List<TypeInstanceTracker>());
            Assert.IsType<SphereColliderGizmoBehaviour>(Assert.Single(sync.ColliderGizmo!.Behaviours));
        }
        finally
        {
            SceneObject.DestroyImmediate(sync.SceneObject);
        }
    }

    [Fact]
    public async Task An_animated_model_shows_the_animation_bar_until_the_window_closes()
    {
        var bar = new SceneObject("Anim Bar").AddComponent<ProcedureAnimController>();
        var booth = new SceneObject("Booth").AddComponent<ModelPhotoBoothController>();
        var crane = new SceneObject("Crane");
        var animation = crane.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        var clip = new AnimationClip("Lift");
        clip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 1));
        animation.AddClip(clip, "Lift");
        booth.SetModelObject(crane, false, false);
        (_editor._animControl, _editor.PhotoBooth) = (bar, booth);
        _fx.Window.ProcedureEditor = _editor;
        await _fx.Window.ShowWindow(_fx.Procedure, null, _fx.Stack, null, null).WaitAsync(TimeSpan.FromSeconds(10));

        _fx.Window.SetEditContentObject(3, _fx.Record, null, _fx.Stack.CurrentLevel);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Single(bar.Options);

        _fx.Window.HideWindow();
        Assert.False(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Rebuilding_the_working_copy_leaves_the_loaded_models_meshes_alone()
    {
        // An imported model destroys its meshes with it; its working copies share them.
        var pump = HierarchyFixture.PumpModel("Handle");
        var handle = pump.Transform.Find("Scene/Handle")!.SceneObject;
        var mesh = new Mesh("Handle mesh") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        handle.AddComponent<MeshFilter>().SharedMesh = mesh;
        handle.AddComponent<MeshRenderer>();
        pump.AddComponent<Talven.Content.Viewers.ModelCleaner>().SetCleanMode(Talven.Content.Viewers.ModelCleaner.CleanupMode.Destroy);
        var booth = new SceneObject("Booth").AddComponent<ModelPhotoBoothController>();
        booth.SetModelObject(pump, false, false);
        _editor.PhotoBooth = booth;
        _fx.Window.ProcedureEditor = _editor;
        _fx.Window.SetEditContentObject(3, _fx.Record, null, _fx.Stack.CurrentLevel);

        _fx.Window.UpdateContentSceneObject(_fx.Record);
        _fx.Window.UpdateContentSceneObject(_fx.Record);
        _fx.Tree.Host.Step();

        Assert.False(mesh.IsDestroyed);
        Assert.Same(mesh, _fx.Window.ModelObject!.GetComponentInChildren<MeshFilter>()!.SharedMesh);
    }

    [Theory]
    [InlineData("common", false, 0)]
    [InlineData("en_us", false, 1)]
    [InlineData("en_us", true, 0)]
    public async Task A_replace_that_changes_nothing_saves_by_itself_only_into_a_language_bundle(string locale, bool differs, int saves)
    {
        var booth = new SceneObject("Booth").AddComponent<ModelPhotoBoothController>();
        booth.SetModelObject(HierarchyFixture.PumpModel("Handle"), false, false);
        _editor.PhotoBooth = booth;
        _fx.Window.ProcedureEditor = _editor;
        int saved = 0;
        await _fx.Window.ShowWindow(_fx.Procedure, null, _fx.Stack, null, () =>
        {
            saved++;
            return Task.CompletedTask;
        }).WaitAsync(TimeSpan.FromSeconds(10));
        _fx.Window.SetOldComparisonObject(differs ? HierarchyFixture.PumpModel("Handle", "Lock") : HierarchyFixture.PumpModel("Handle"));

        _fx.Window.SetNewContentObject(3, _fx.Record, _fx.Stack.CurrentLevel, null, true, locale);
        if (saves > 0) _fx.Tree.Host.RunUntil(() => saved > 0, 60, "the save after the set-up");

        Assert.Equal(saves, saved);
        Assert.Equal(differs, _fx.Window.ReportButtonActive);
        Assert.Equal(differs, _fx.Window.ReplaceReport?.HasContent == true);
    }

    [Fact]
    public async Task The_save_button_runs_the_imports_save_while_the_window_is_open()
    {
        var button = new SceneObject("Save").AddComponent<Talven.Engine.UI.Button>();
        _fx.Window.SaveButton = button;
        int saved = 0;
        await _fx.Window.ShowWindow(_fx.Procedure, null, _fx.Stack, null, () =>
        {
            saved++;
            return Task.CompletedTask;
        }).WaitAsync(TimeSpan.FromSeconds(10));

        button.OnClick.Invoke();
        _fx.Tree.Host.RunUntil(() => saved == 1, 60, "the save");
        _fx.Window.HideWindow();
        button.OnClick.Invoke();

        Assert.Equal(1, saved);
    }

    [Fact]
    public void The_editor_and_its_dock_find_the_window_by_its_id()
    {
        _editor.WindowManager = _fx.Tree.Manager;

        Assert.Same(_fx.Window, _editor.GetContentConfigurationWindow());
    }
}
