using System.Numerics;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Player;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Spaces;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.EditorViews.Rows;

/// <summary>The placement row's save into the space, through the editor's space save on the local server.</summary>
public class PlacementSaveTests : ContentSpaceLoadTestBase
{
    private readonly ProcedureManagerState _state;
    private readonly ProcedureEditor _editor;
    private BackendFileInfo? _spaceFile;

    public PlacementSaveTests(BackendServerFixture server) : base(server)
    {
        // The content system's procedure manager has published the builder's state.
        _state = TalvenStateManager.GetSingleton<ProcedureManagerState>(true)!;
        _editor = new SceneObject("Procedure Editor").AddComponent<ProcedureEditor>();
        _editor.Init(_state);
        PopupAssets.CreateManager();
    }

    /// <summary>The row over the loaded space's procedure, as the builder shows it.</summary>
    private (DisplayProcedurePlacementMode Row, Transform Root, string Title) PlacementOfLoadedProcedure()
    {
        SignIn(null);
        var space = DemoSpace(UploadEnvironment("SaveRoom"));
        space.PermanentContentViewers.RemoveAll(v => v.ContentSetups[0].File?.id == ContentSetup.UnsavedViewerId);
        _spaceFile = UploadSpace(space, "placement.space");
        LoadAndWait(_spaceFile);
        var frame = Spaces.ActiveContentSpace!.GetPermanentViewers().Single(v => v.CurrentTitle == "Procedure");
        var viewer = frame.GetTransform().SceneObject.GetComponentInChildren<ProcedureViewer>(true)!;
        _state.CurrentIProcedureViewer.Set(viewer);
        var row = EngineObject.Instantiate(ProcedureFieldAssets.CreatePlacementTemplate().SceneObject).GetComponent<DisplayProcedurePlacementMode>()!;
        row.Services = new ServiceContainer().Cache(_editor).Cache<IActiveSpace>(Spaces);
        row.Init();
        row.SetupCallbacks();
        return (row, viewer.GetViewerRootTransform(), frame.CurrentTitle);
    }

    private ContentSpaceSetup ReadNewest(string id)
    {
        BackendFileInfo? file = null;
        string? text = null;
        string? error = null;
        Content.StorageManager!.GetNewestFileInfo(id, Talven.Backend.Queue.OperationPriority.High, f => file = f, e => error = e.ToString());
        Until(() => file is not null || error is not null, 30000);
        Assert.Null(error);
        Content.StorageManager!.ReadFileAsAsciiString(file!, Talven.Backend.Queue.OperationPriority.High, t => text = t, e => error = e.ToString());
        Until(() => text is not null || error is not null, 30000);
        Assert.Null(error);
        return ContentSpaceSetup.DecodeFromJson(text!);
    }

    private static string[] Messages() =>
        EngineObject.FindObjectsByType<TalvenPopup>().Where(p => p && p.SceneObject.ActiveInHierarchy).Select(p => p.MessageText?.Text ?? "").ToArray();

    private void Frame(DisplayProcedurePlacementMode row)
    {
        Host.Step();
        row.FrameUpdate();
    }

    [Fact]
    public void Save_to_space_stores_the_moved_procedure_and_takes_its_placement_as_saved()
    {
        var (row, root, title) = PlacementOfLoadedProcedure();
        root.Position = new Vector3(-0.5f, 1f, 4f);
        Frame(row);
        Assert.True(row.PositionChanged);
        Assert.True(_state.ProcedurePosChangedInPB.Value);
        Assert.Equal(StylableButton.ColorTheme.CallToAction, row.ButtonTheme);

        row.OnSaveSpace();
        var request = EngineObject.FindObjectsByType<TalvenPopup>().Single(p => p.HeaderText?.Text == "Save placement");
        Assert.Equal("The position of the procedure will be changed in the space.", request.MessageText!.Text);
        request.ButtonSlots[1].Press();
        Until(() => Messages().Contains("Saved space with procedure placement"), 30000);

        Frame(row);
        Assert.False(row.PositionChanged);
        Assert.False(_state.ProcedurePosChangedInPB.Value);
        Assert.Equal(StylableButton.ColorTheme.Standard, row.ButtonTheme);
        Assert.DoesNotContain("Saving space with procedure placement", Messages());
        var stored = ReadNewest(_spaceFile!.id!);
        var procedure = stored.PermanentContentViewers.Single(v => v.Title == title);
        Assert.Equal(4f, procedure.Position.Z, 3);
    }

    [Fact]
    public void A_failed_save_keeps_the_placement_marked_as_unsaved()
    {
        var (row, root, _) = PlacementOfLoadedProcedure();
        root.Position += new Vector3(0f, 0f, 1f);
        Frame(row);
        Assert.True(row.PositionChanged);
        // The space save has no space manager to save through: it yields no file record.
        EngineObject.DestroyImmediate(Spaces.SceneObject);

        var saving = row.SaveSpace();
        Until(() => saving.IsCompleted, 30000);
        Frame(row);
        Assert.True(row.PositionChanged);
        Assert.True(_state.ProcedurePosChangedInPB.Value);
        Assert.Equal(StylableButton.ColorTheme.CallToAction, row.ButtonTheme);
        Assert.Contains("Failed to save space", Messages());
        Assert.DoesNotContain("Saved space with procedure placement", Messages());
        Assert.DoesNotContain("Saving space with procedure placement", Messages());
    }
}
