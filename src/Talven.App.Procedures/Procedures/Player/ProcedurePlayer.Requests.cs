using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Player;

// The settings members of the request interface and the per-frame shortcuts. Languages, guidance and the panel
// come with the viewer's panel; here each applies its value and clears its request flag.
public partial class ProcedurePlayer
{
    public void ChangePanelState(bool visible) => State.PanelVisible.Set(visible);

    /// <summary>Locks or unlocks the viewer; its lock handler has the master send the player's lock to everyone.</summary>
    public void ChangeToggleLock(bool locked)
    {
        if (Viewer) Viewer!.SetLocked(locked, true);
    }

    public void RepeatSpeak()
    {
        if (VoiceGuidancePlayer) VoiceGuidancePlayer!.RepeatLast();
    }

    public void RefreshPanel()
    {
        if (Viewer && Viewer!.GetProcedureUI() is { } panel && panel) panel.RefreshPanels();
    }

    protected override void Update()
    {
        if (!Input.GetKey(KeyCode.LeftControl) && !Input.GetKey(KeyCode.RightControl)) return;
        var handler = State.CallbackHandler;
        if (handler is null) return;
        if (Input.GetMouseButtonDown(4) && !State.IsCompleted.Value) handler.UserNextStep();
        if (Input.GetMouseButtonDown(3) && (State.StepGroupIndex.Value != 0 || State.StepIndex.Value != 0)) 
            handler.UserPreviousStep().Forget("[Procedure]", "Going to the previous step", userStarted: true);
    }
}
