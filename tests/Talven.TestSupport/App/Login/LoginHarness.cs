using Talven.App.Login;
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.State;
using Talven.Xr.Rig;
using Talven.Procedures.Files;

namespace Talven.Tests.App.Login;

/// <summary>
/// The managers of the login as the composition root wires them: the content system's backend connection with
/// the login's token getter, the user manager, the player settings and the lobby's settings hand-off.
/// Records every login state it passes.
/// </summary>
public sealed class LoginHarness
{
    public readonly List<TalvenUserState.LoginState> States = new();

    public LoginHarness(bool offline = false, Action<TalvenUserState>? beforeAutoStart = null)
    {
        // Registered before the managers, so every value is recorded before they react to it.
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
        {
            var user = TalvenStateManager.GetSingleton<TalvenUserState>()!;
            TalvenStateManager.Subscribe(this, () => States.Add(user.UserLoginState.Value), user.UserLoginState);
        });
        var root = new SceneObject("Managers");
        root.SetActive(false);
        Content = root.AddComponent<ContentSystemManager>();
        Users = root.AddComponent<UserManager>();
        root.AddComponent<CurrentPlayerSettings>();
        root.AddComponent<LobbyManager>();
        root.SetActive(true);
        Content.InitReferences(async ct => await Users.Authentication.GetAccessTokenAsync(ct) ?? "");
        ProcedureFileUtils.Init(Content.StorageManager!, Content.FileUpload!);
        Users.Init(Content.StorageManager!.GetBackend(), null);
        Content.InitializeContentSystem();
        State = Users.UserState!;
        State.OfflineMode.Set(offline);
        beforeAutoStart?.Invoke(State);
    }

    public ContentSystemManager Content { get; }

    public UserManager Users { get; }

    public TalvenUserState State { get; }

    public TalvenUserState.ICallbackHandler Requests => State.CallbackHandler!;

    public Authentication Authentication => Users.Authentication;

    public void Start() => Users.AutoStart();

    public void RunUntil(EngineTestHost host, TalvenUserState.LoginState state, int maxFrames = 3000) =>
        host.RunUntil(() => State.UserLoginState.Value == state, maxFrames, "Login state " + state + " (at " + State.UserLoginState.Value + ", error " + State.LatestLoginError.Value + " " + State.LatestErrorText.Value + ")");

    public void Login(string email, string password, bool stayLoggedIn = false) =>
        Requests.IdentityServerLogin(new UsernamePasswordLoginInfo { Username = email, Password = password, StayLoggedIn = stayLoggedIn });

    /// <summary>The states passed since the last login entry state (6), duplicates removed.</summary>
    public List<TalvenUserState.LoginState> SinceLogin()
    {
        int from = States.LastIndexOf(TalvenUserState.LoginState.LoggedOutWithoutRefreshToken);
        return States.Skip(Math.Max(0, from)).Distinct().ToList();
    }
}
