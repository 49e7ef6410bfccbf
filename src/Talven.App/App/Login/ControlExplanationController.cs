/*
 * Passes the continue button's press to the login flow's callback handler, once the user state has
 * been found.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.App.Login;

/// <summary>The intro page that explains the controls; its continue button moves the intro on.</summary>
public class ControlExplanationController : Component
{
    private TalvenUserState? _userState;

    protected override void Awake() =>
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () => _userState = TalvenStateManager.GetSingleton<TalvenUserState>());

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    public void ContinueFromControlExplanation()
    {
        var user = _userState;
        // A press counts only in the Intro flow at its ControlExplanation step, so a late or
        // repeated press cannot move another step on.
        if (user is null || user.UserFlowState.Value != TalvenUserState.FlowState.Intro || user.UserIntroSubState.Value != TalvenUserState.IntroSubState.ControlExplanation) return;
        user.CallbackHandler?.UserContinueFromControlExplanation();
    }
}
