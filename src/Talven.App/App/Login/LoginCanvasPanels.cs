/*
 * Chooses one login panel from the login, flow and intro states and switches the scene objects to
 * match. Once the user state exists, Awake subscribes Refresh to those three values; Refresh
 * stores the answer of PanelFor in Shown, and Show then compares each panel with it.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using static Talven.AppState.TalvenUserState;

namespace Talven.App.Login;

/// <summary>Shows the one panel of the login canvas that fits the login state and the intro step.</summary>
public class LoginCanvasPanels : Component
{
    public enum Panel { None, LoginForm, ControlExplanation, WorkspaceSelection, Avatar, SignedIn }

    public SceneObject? LoginForm;
    public SceneObject? ControlExplanation;
    public SceneObject? WorkspaceSelection;
    public SceneObject? Avatar;
    public SceneObject? SignedIn;

    private TalvenUserState? _userState;

    public Panel Shown { get; private set; }

    protected override void Awake() => TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
    {
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
        TalvenStateManager.Subscribe(this, Refresh, _userState!.UserLoginState, _userState.UserFlowState, _userState.UserIntroSubState);
        // Draws the current state at once instead of waiting for the next change.
        Refresh();
    });

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    public static Panel PanelFor(LoginState login, FlowState flow, IntroSubState intro)
    {
        // The intro steps are tested before the login state. The explanation shows whatever the
        // login state is, while the avatar also needs HasAppSettings: Intro with Avatar during
        // WorkSpaceSelection still gives WorkspaceSelection.
        if (flow == FlowState.Intro && intro == IntroSubState.ControlExplanation) return Panel.ControlExplanation;
        if (flow == FlowState.Intro && intro == IntroSubState.Avatar && login == LoginState.HasAppSettings) return Panel.Avatar;
        // States not listed, such as AutoLoginUserInProgress, give None and hide every panel.
        return login switch
        {
            LoginState.LoggedOutWithoutRefreshToken or LoginState.UserRequestRecoveryMail or LoginState.RecoveryMailSent
                or LoginState.BadRecoveryMail or LoginState.ManualLoginUserInProgress or LoginState.ReLoginInProgress => Panel.LoginForm,
            LoginState.WorkSpaceSelection => Panel.WorkspaceSelection,
            LoginState.HasAppSettings or LoginState.OfflineMode => Panel.SignedIn,
            _ => Panel.None,
        };
    }

    private void Refresh()
    {
        var user = _userState!;
        // Kept so that the log line is written only on the change to the form, not on each
        // refresh.
        var was = Shown;
        Shown = PanelFor(user.UserLoginState.Value, user.UserFlowState.Value, user.UserIntroSubState.Value);
        if (Shown == Panel.LoginForm && was != Panel.LoginForm) Log.Info("[Login] login form shown");
        Show(LoginForm, Panel.LoginForm);
        Show(ControlExplanation, Panel.ControlExplanation);
        Show(WorkspaceSelection, Panel.WorkspaceSelection);
        Show(Avatar, Panel.Avatar);
        Show(SignedIn, Panel.SignedIn);
    }

    private void Show(SceneObject? panel, Panel which)
    {
        // SetActive is called only on a real difference, and unassigned or destroyed panels are
        // skipped.
        if (panel is not null && !panel.IsDestroyed && panel.ActiveSelf != (Shown == which)) panel.SetActive(Shown == which);
    }
}
