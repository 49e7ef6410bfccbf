using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Demos.ProcedureRuns;

/// <summary>
/// `--info-bar`: the builder's test-play bar over the running procedure. The procedure is started, the bar follows the
/// manager state's viewer through an editor, and it is shown once its steps list has been built.
/// </summary>
public static class InfoBarScene
{
    private const int MaxFrames = 600;

    public static async Task Show(ProcedureManager manager, ProcedureViewer viewer, ProcedurePlayer player, CancellationToken ct)
    {
        var state = manager.State ?? throw new InvalidOperationException("the procedure manager has no state");
        var editor = new SceneObject("Procedure Editor").AddComponent<ProcedureEditor>();
        editor.Init(state);
        state.CurrentIProcedureViewer.Set(viewer);
        var bar = RuntimeInfoBarAssets.Build();
        bar.Init(editor);
        player.UserPlayProcedure();
        await Frames(() => player.State.Mode.Value == ProcedurePlayerMode.Playing && player.State.Step.Value is not null, ct);
        bar.SceneObject.Transform.Root.SceneObject.SetActive(true);
        // The steps list is rebuilt a few frames after the step changes.
        await Frames(() => bar.StepRowCount > 0, ct);
        Log.Info("[Desktop] info bar on step " + RuntimeInfoBar.GetStepTitle(player.State.Step.Value));
    }

    private static async Task Frames(Func<bool> until, CancellationToken ct)
    {
        for (int i = 0; !until(); i++)
        {
            if (i >= MaxFrames) throw new TimeoutException("the procedure did not reach its first step");
            ct.ThrowIfCancellationRequested();
            await CoroutineRunner.Instance.WaitForEndOfFrameAsync();
        }
    }
}
