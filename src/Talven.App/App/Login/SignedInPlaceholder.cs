using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.App.Login;

/// <summary>What a signed-in user sees until the lobby exists: who, which workspace, and a way out.</summary>
public class SignedInPlaceholder : Component
{
    public Label? UserText;
    public Label? WorkspaceText;
    public Button? LogoutButton;

    private TalvenUserState? _userState;

    protected override void Awake()
    {
        LogoutButton?.OnClick.AddListener(() => _userState?.CallbackHandler?.UserLogout());
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
        {
            _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
            TalvenStateManager.Subscribe(this, Refresh, _userState!.UserLoginName, _userState.UserOrganizationInfo, _userState.SelectedWorkSpace, _userState.UserLoginState);
            Refresh();
        });
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    private void Refresh()
    {
        var user = _userState!;
        bool offline = user.UserLoginState.Value == TalvenUserState.LoginState.OfflineMode;
        string who = user.UserOrganizationInfo.Value?.DisplayName is { Length: > 0 } name ? name + " (" + user.UserLoginName.Value + ")" : user.UserLoginName.Value ?? "";
        if (UserText is not null) UserText.Text = offline ? "Offline" : "Signed in as " + who;
        if (WorkspaceText is not null) WorkspaceText.Text = offline ? "" : "Workspace: " + (user.SelectedWorkSpace.Value?.WorkspaceDisplayName ?? "");
        if (LogoutButton is not null) LogoutButton.SceneObject.SetActive(!offline);
    }
}
