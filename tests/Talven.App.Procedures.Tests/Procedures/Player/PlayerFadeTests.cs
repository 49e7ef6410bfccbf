using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Runtime;
using Mode = Talven.Procedures.Editor.ProcedureManagerState.Mode;
using EditMode = Talven.Procedures.Editor.ProcedureManagerState.EditMode;

namespace Talven.Tests.Procedures.Player;

public sealed class PlayerFadeTests : IDisposable
{
    private readonly ActionFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(Mode.Normal, EditMode.EditOnly, ProcedureTransitionType.Jump, true)]
    [InlineData(Mode.Edit, EditMode.TestPlay, ProcedureTransitionType.Jump, true)]
    [InlineData(Mode.Edit, EditMode.TestPlay, ProcedureTransitionType.Previous, true)]
    [InlineData(Mode.Edit, EditMode.EditOnly, ProcedureTransitionType.Jump, false)]
    [InlineData(Mode.Normal, EditMode.EditOnly, ProcedureTransitionType.Next, false)]
    public void A_jump_fades_when_played_or_test_played_and_not_while_built(Mode mode, EditMode editMode, ProcedureTransitionType type, bool fades)
    {
        var manager = new ProcedureManagerState();
        manager.Publish(true);
        manager.ProcedureMode.Set(mode);
        manager.ProcedureEditMode.Set(editMode);
        var transition = new TransitionState { TargetMode = ProcedurePlayerMode.None, TransitionType = type };
        _f.OnEngineContext();
        _f.Host.Wait(_f.Player.ProgressTo(transition, PlatformState.Type.PC, default, true));
        _f.Player.IsAutoPlaying = ProcedurePlayer.AutoPlayMode.Off;

        Assert.Equal(fades, _f.Player.ShouldWeFade());
    }
}
