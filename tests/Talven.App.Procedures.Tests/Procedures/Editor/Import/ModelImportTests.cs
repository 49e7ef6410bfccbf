/*
 * Checks how the model workflow begins and how it ends early, through an FBX file, a cancelled
 * question or a cancelled picker. A test first claims the workflow with InitFromTracker, which
 * sets the mode and refuses a second claim, then starts ImportFile and steps the host while it
 * answers the popup. ImportFile has to bring the mode back to None on these paths, or the next
 * workflow could not start.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Common.Localization;
using Talven.Procedures.Editor;
using Talven.Tests.Procedures.Inspector.Windows;
using Talven.UI.PopupSystem;
using Mode = Talven.Procedures.Editor.ProcedureModelImport.ImportMode;

namespace Talven.Tests.Procedures.Editor.Import;

/// <summary>The start of the model workflow: FBX refused with a pointer to the manager, one workflow at a time.</summary>
public sealed class ModelImportTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly EditSessionFixture _session;
    private readonly ProcedureModelImport _import;

    public ModelImportTests()
    {
        _window = new WindowFixture();
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false, "", false).Publish(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _session = new EditSessionFixture();
        _import = _session.Editor.SceneObject.AddComponent<ProcedureModelImport>();
        _session.Editor.ModelImport = _import;
        // Init gets the editor only after the component is made and set as the editor's model
        // import.
        _import.Init(_session.Editor);
        // Shown right away, because no test here adds records before it looks up a tracker.
        _window.Show(_session.Procedure);
    }

    public void Dispose()
    {
        _window.Dispose();
        _session.Dispose();
    }

    private EngineTestHost Host => _window.Tree.Host;

    private static TalvenPopup? Popup(string header) =>
        EngineObject.FindObjectsByType<TalvenPopup>().FirstOrDefault(p => !p.IsDestroyed && p.HeaderText?.Text == header);

    /// <summary>
    /// The two values are the prompt's buttons; either one must end the workflow without a record.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void An_fbx_file_shows_the_manager_prompt_and_imports_nothing(int press)
    {
        Assert.True(_import.InitFromTracker(_window.At("ContentConfigurations"), null, Mode.ImportCommon));
        // No file is made at this path, so the refusal rests on the name alone, and the capital
        // extension shows that case does not matter.
        var task = _import.ImportFile("/models/Pump.FBX", null, "common", null, null);
        Host.RunUntil(() => Popup(ProcedureModelImport.FbxHeader) is not null, 100);
        var popup = Popup(ProcedureModelImport.FbxHeader);
        Assert.NotNull(popup);
        Assert.Equal(ProcedureModelImport.FbxMessage, popup!.MessageText!.Text);
        popup.ButtonSlots[press].Press();
        Host.RunUntil(() => task.IsCompleted, 100);

        Assert.True(task.IsCompleted);
        Assert.Equal(Mode.None, _import.Mode);
        Assert.Empty(_session.Procedure.ContentConfigurations);
    }

    [Fact]
    public void A_second_workflow_is_refused_while_one_runs_and_keeps_the_first_ones_rows()
    {
        var list = _window.At("ContentConfigurations");
        Assert.True(_import.InitFromTracker(list, null, Mode.ImportCommon));
        // Differs from the first claim in both trackers and in the mode, so the checks below would
        // show anything that the refused call had overwritten.
        Assert.False(_import.InitFromTracker(null, _window.At("Images"), Mode.Edit));

        Assert.Equal(Mode.ImportCommon, _import.Mode);
        Assert.Same(list, _import.ListTracker);
        Assert.Null(_import.EntryTracker);
    }

    [Fact]
    public void Cancelling_the_model_import_question_leaves_the_procedure_unchanged()
    {
        _session.Editor.ImportMedia = new ContentImportMedia();
        string model = Path.Combine(_session.Folder, "Pump.glb");
        // The four letters glTF and 60 zero bytes make a file of 64 bytes. That is enough to reach
        // the question, and since the test cancels there, no real model is needed.
        File.WriteAllBytes(model, "glTF"u8.ToArray().Concat(new byte[60]).ToArray());
        Assert.True(_import.InitFromTracker(_window.At("ContentConfigurations"), null, Mode.ImportCommon));
        var task = _import.ImportFile(model, null, "common", null, null);
        Host.RunUntil(() => task.IsCompleted || Popup(ProcedureModelImport.ImportQuestionHeader) is not null, 500);
        var question = Popup(ProcedureModelImport.ImportQuestionHeader);
        Assert.NotNull(question);
        // The first button cancels; the task waits for this press.
        question!.ButtonSlots[0].Press();
        Host.RunUntil(() => task.IsCompleted, 100);

        Assert.True(task.IsCompleted);
        Assert.Equal(Mode.None, _import.Mode);
        Assert.Empty(_session.Procedure.ContentConfigurations);
        Assert.Equal(0, _window.Stack.RecordCount);
    }

    [Fact]
    public void A_cancelled_picker_ends_the_workflow()
    {
        Assert.True(_import.InitFromTracker(_window.At("ContentConfigurations"), null, Mode.ImportCommon));
        // A null path is what a picker closed without a choice gives, and it has to end the
        // workflow that was already claimed.
        var task = _import.ImportFile(null, null, "common", null, null);
        Host.RunUntil(() => task.IsCompleted, 100);
        Assert.Equal(Mode.None, _import.Mode);
        // A new claim succeeds only when the earlier one has been released, so this proves more
        // than the mode alone.
        Assert.True(_import.InitFromTracker(null, null, Mode.Edit));
    }
}
