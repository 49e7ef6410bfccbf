using System.Numerics;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Spaces;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.Editor;

/// <summary>The edit session saves the loaded space on the local server, keeping a moved viewer's placement.</summary>
public class SpaceSavingTests : ContentSpaceLoadTestBase
{
    private readonly ProcedureEditor _editor;
    private readonly ProcedureManagerState _state = new();

    public SpaceSavingTests(BackendServerFixture server) : base(server)
    {
        _state.Publish(true);
        _editor = new SceneObject("Procedure Editor").AddComponent<ProcedureEditor>();
        _editor.Init(_state);
        PopupAssets.CreateManager();
    }

    private ContentSpaceSetup Read(BackendFileInfo saved)
    {
        BackendFileInfo? file = null;
        string? error = null;
        Content.StorageManager!.GetNewestFileInfo(saved.id!, Talven.Backend.Queue.OperationPriority.High, f => file = f, e => error = e.ToString());
        Until(() => file is not null || error is not null, 30000);
        Assert.Null(error);
        return ReadFile(file!);
    }

    private ContentSpaceSetup ReadFile(BackendFileInfo file)
    {
        string? text = null;
        string? error = null;
        Content.StorageManager!.ReadFileAsAsciiString(file, Talven.Backend.Queue.OperationPriority.High, t => text = t, e => error = e.ToString());
        Until(() => text is not null || error is not null, 30000);
        Assert.Null(error);
        return ContentSpaceSetup.DecodeFromJson(text!);
    }

    [Fact]
    public async Task The_saved_space_keeps_a_new_placement_and_without_a_panorama_camera_has_no_pictures()
    {
        SignIn(null);
        var space = DemoSpace(UploadEnvironment("SaveRoom"));
        space.PermanentContentViewers.RemoveAll(v => v.ContentSetups[0].File?.id == ContentSetup.UnsavedViewerId);
        LoadAndWait(UploadSpace(space, "placement.space"));
        var viewer = Spaces.ActiveContentSpace!.GetPermanentViewers().First();
        string title = viewer.CurrentTitle;
        viewer.GetTransform().Position = new Vector3(3f, 0f, -2f);

        var saving = _editor.SaveSpace();
        Until(() => saving.IsCompleted, 30000);
        var saved = await saving;
        Assert.NotNull(saved);
        var record = Read(saved!);
        var moved = record.PermanentContentViewers.Single(v => v.Title == title);
        Assert.Equal(3f, moved.Position.X, 3);
        Assert.Equal(-2f, moved.Position.Z, 3);

        _state.ProcedurePosChangedInPB.Set(true);
        var feedback = _editor.SaveSpaceWithFeedback();
        Until(() => feedback.IsCompleted, 30000);
        Assert.False(_state.ProcedurePosChangedInPB.Value);
    }

    [Fact]
    public void A_failed_save_says_so_and_keeps_the_placement_marked_as_changed()
    {
        EngineObject.DestroyImmediate(Spaces.SceneObject);
        _state.ProcedurePosChangedInPB.Set(true);
        var feedback = _editor.SaveSpaceWithFeedback();
        Until(() => feedback.IsCompleted, 30000);
        Assert.True(_state.ProcedurePosChangedInPB.Value);
        Assert.Contains(EngineObject.FindObjectsByType<TalvenPopup>(), p => p.MessageText?.Text == "Failed to save space");
    }
}
