using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common.UI.Workspace;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.Lists;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.App.Login;

public class WorkspaceSelectionControllerTests : RuntimeTestBase
{
    /// <summary>Records the requests the panel sends; the panel sends no others.</summary>
    private sealed class Requests : ICallbackHandler
    {
        public readonly List<string> Sent = new();
        public Func<int>? SectionsAtLogout;
        public void UserSelectWorkSpace(WorkspaceAccess workSpaceAccess) => Sent.Add("select " + workSpaceAccess.WorkspaceId);
        public void UserLogout() => Sent.Add("logout with " + SectionsAtLogout?.Invoke() + " sections");
        public void UserBackFromWorkSpaceSelect() => Sent.Add("back");
        public void UserRequestVersionCheckRetry(bool forced) => throw new NotSupportedException();
        public void UserSetFlowState(FlowState flowState) => throw new NotSupportedException();
        public void UserSetIntroSubState(IntroSubState subState) => throw new NotSupportedException();
        public void UserSetCreateArSubState(CreateArSpaceSubState subState) => throw new NotSupportedException();
        public void UserSetUserLoginName(string username) => throw new NotSupportedException();
        public void UserSetPasswordGiven(bool passwordEntered) => throw new NotSupportedException();
        public void EntraIdLogin(EntraIdLoginInfo loginInfo) => throw new NotSupportedException();
        public void IdentityServerLogin(UsernamePasswordLoginInfo loginInfo) => throw new NotSupportedException();
        public void UserReLogin() => throw new NotSupportedException();
        public Task UserDelete() => throw new NotSupportedException();
        public void UserChangeWorkSpace() => throw new NotSupportedException();
        public void RequestStayLogin(bool enabled) => throw new NotSupportedException();
        public void UserContinueFromControlExplanation() => throw new NotSupportedException();
        public void UserContinueFromAvatarSelection() => throw new NotSupportedException();
        public void UserEndIntro() => throw new NotSupportedException();
        public void UserForgotPassword(string email) => throw new NotSupportedException();
        public void InternalUserStateUnpacked() => throw new NotSupportedException();
        public void NetworkParametersUnpacked() => throw new NotSupportedException();
    }

    private readonly Requests _requests = new();
    private readonly TalvenUserState _user;

    public WorkspaceSelectionControllerTests()
    {
        _user = new TalvenUserState { CallbackHandler = _requests };
        _user.UserOrganizationInfo.Set(new UserInfo
        {
            UserAccessResponse = new UserAccessResponse
            {
                organizationAccess = new[]
                {
                    Org("beta", ("w-z", "zeta"), ("w-a", "Alpha")),
                    Org("Acme", ("w-1", "Plant")),
                    Org("acme", ("w-2", "Office")),
                },
            },
        });
        _user.Publish(true);
    }

    private static OrganizationAccess Org(string name, params (string Id, string Name)[] workspaces) => new()
    {
        OrganizationName = name,
        Workspaces = workspaces.Select(w => new WorkspaceAccess { WorkspaceId = w.Id, WorkspaceDisplayName = w.Name }).ToArray(),
    };

    private WorkspaceSelectionController Panel(bool withButtons = true)
    {
        var so = new SceneObject("Panel");
        so.SetActive(false);
        var panel = so.AddComponent<WorkspaceSelectionController>();
        panel._workspacesParent = new SceneObject("List").Transform;
        panel._workspacesParent.SetParent(so.Transform);
        var section = SceneObject.CreateWithTransform<RectTransform>("Section", asTemplate: true);
        var title = UIFactory.CreateLabel(section.Transform, "");
        var entry = section.AddComponent<SectionListEntry>();
        entry.Title = title;
        panel._sectionTemplate = entry;
        var row = SceneObject.CreateWithTransform<RectTransform>("Row", asTemplate: true);
        var button = row.AddComponent<WorkspaceSelectionButton>();
        button._button = row.AddComponent<Button>();
        button._workspace = UIFactory.CreateLabel(row.Transform, "");
        panel._workspaceButtonTemplate = button;
        if (withButtons)
        {
            panel._logoutButton = UIFactory.CreateButton(so.Transform, "Log out");
            panel._backButton = UIFactory.CreateButton(so.Transform, "Back");
        }
        so.SetActive(true);
        _requests.SectionsAtLogout = () => panel.Sections.Count;
        return panel;
    }

    private static List<string> Layout(WorkspaceSelectionController panel) =>
        panel.Sections.Select(s => s.TitleText + ": " + string.Join(", ", s.Children.Cast<WorkspaceSelectionButton>().Select(b => b._workspace!.Text))).ToList();

    [Fact]
    public void WorkspaceSelectionBuildsSortedSectionsKeepingTheBackendOrderForNamesEqualButForCase()
    {
        var panel = Panel();
        Assert.Empty(panel.Sections);
        _user.UserLoginState.Set(LoginState.WorkSpaceSelection);
        Assert.Equal(new[] { "Acme: Plant", "acme: Office", "beta: Alpha, zeta" }, Layout(panel));
        panel.Sections[2].Children[1].GetComponent<Button>()!.Press();
        Assert.Equal(new[] { "select w-z" }, _requests.Sent);
    }

    [Theory]
    [InlineData(LoginState.SelectedWorkSpace, 3)]
    [InlineData(LoginState.HasAppSettings, 3)]
    [InlineData(LoginState.LoggedIn, 3)]
    [InlineData(LoginState.UnpackingAppSettings, 3)]
    [InlineData(LoginState.OfflineMode, 3)]
    [InlineData(LoginState.ManualLoginUserInProgress, 0)]
    [InlineData(LoginState.AutoLoginUserInProgress, 0)]
    public void LaterStatesRebuildOrKeepThePanelAndALoginEmptiesIt(LoginState next, int sections)
    {
        var panel = Panel();
        _user.UserLoginState.Set(LoginState.WorkSpaceSelection);
        _user.UserLoginState.Set(next);
        Host.Step();
        Assert.Equal(sections, panel.Sections.Count);
        Assert.Equal(sections, panel._workspacesParent!.Children.Count);
    }

    [Fact]
    public void LogOutEmptiesThePanelBeforeTheRequestAndBackIsSent()
    {
        var panel = Panel();
        _user.UserLoginState.Set(LoginState.WorkSpaceSelection);
        panel._backButton!.Press();
        panel._logoutButton!.Press();
        Assert.Equal(new[] { "back", "logout with 0 sections" }, _requests.Sent);
    }

    [Fact]
    public void APanelWithoutButtonsAndARowWithoutAWorkspaceStillWork()
    {
        var panel = Panel(withButtons: false);
        _user.UserLoginState.Set(LoginState.WorkSpaceSelection);
        Assert.Equal(3, panel.Sections.Count);
        var row = panel.Sections[0].Children[0].GetComponent<WorkspaceSelectionButton>()!;
        row.Initialize("none", null, w => _requests.Sent.Add("wrong"));
        Assert.False(row._button!.Interactable);
        row._button.Press();
        Assert.Empty(_requests.Sent);
    }
}
