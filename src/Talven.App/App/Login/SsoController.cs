using System.Web;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;

namespace Talven.App.Login;

/// <summary>
/// Opens the second route's sign-in page in a browser window with an authorisation request (state and PKCE),
/// watches for the redirect, checks its state and hands the code on. One window at a time; movement is locked
/// while it is open.
/// </summary>
public class SsoController : MonoSingleton<SsoController>, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public enum SsoProviderType { Entra = 0 }

    public enum SsoLoginResultType { Success = 0, Error = 1, Cancelled = 2 }

    public sealed class SsoLoginRecord
    {
        public string Code { get; set; } = "";
        public string OathState { get; init; } = "";
        public (string challenge, string verifier) OathChallenge { get; init; }
    }

    public const string _navigationLockKey = NavigationInputState.SsoBrowserKey;

    [SerializeField] internal Transform? _overrideParent;
    [SerializeField] internal SceneObject? _browserTemplate;

    public event Action<SsoLoginResultType, SsoLoginRecord?>? OnResult;

    private SsoBrowser? _ssoBrowserInstance;
    private SsoProviderType _ssoProviderType;
    private SsoLoginRecord? _ssoLoginRecord;
    private NavigationInputState? _navigationInputState;
    // Every erase asked for and not yet ended; a sign-in page loads only once they have.
    private Task _erasing = Task.CompletedTask;

    /// <summary>The authentication data whose scope the authorisation asks for; the login flow's when none is set.</summary>
    public AuthenticationData? ScopeData { get; set; }

    public SsoBrowser? Browser => _ssoBrowserInstance;

    public SsoLoginRecord? Record => _ssoLoginRecord;

    protected override void Start() => _navigationInputState = TalvenStateManager.GetSingleton<NavigationInputState>(true);

    private NavigationInputState? Navigation => _navigationInputState ??= TalvenStateManager.GetSingleton<NavigationInputState>(true);

    public void ShowBrowser(SsoProviderType providerType, string userName)
    {
        _ssoProviderType = providerType;
        Cleanup();
        Navigation?.MovementLock.LockForKey(_navigationLockKey);
        _ssoLoginRecord = new SsoLoginRecord
        {
            OathState = Guid.NewGuid().ToString("D"),
            OathChallenge = EntraIdAuthenticationProvider.Pkce.Generate(32),
        };
        if (providerType != SsoProviderType.Entra) throw new NotImplementedException(string.Format("Provider type {0} not implemented.", providerType));
        var scope = EntraIdAuthenticationProvider.GetScope(ScopeData ?? FindScopeData());
        var parent = _overrideParent ?? SceneObject.Transform;
        var made = _browserTemplate is not null ? Instantiate(_browserTemplate, parent, false) : new SceneObject("Sign-in Browser", typeof(RectTransform));
        if (_browserTemplate is null) made.Transform.SetParent(parent, false);
        var browser = made.GetComponent<SsoBrowser>() ?? made.AddComponent<SsoBrowser>();
        browser.OnResult += OnSsoCodeResult;
        browser.OnClose += OnBrowserClosed;
        browser.OnError += OnBrowserError;
        var tokenUrl = BackendEnvironmentSetup.GetEntraIdTokenUrl();
        browser.InitialUrl = BackendEnvironmentSetup.GetEntraIdAuthorizeUrl()
            + "?client_id=" + HttpUtility.UrlEncode(EntraIdAuthenticationProvider.EntraIdClientId)
            + "&login_hint=" + HttpUtility.UrlEncode(userName ?? "")
            + "&response_type=" + HttpUtility.UrlEncode("code")
            + "&redirect_uri=" + HttpUtility.UrlEncode(tokenUrl)
            + "&scope=" + HttpUtility.UrlEncode(scope)
            + "&state=" + HttpUtility.UrlEncode(_ssoLoginRecord.OathState)
            + "&code_challenge=" + HttpUtility.UrlEncode(_ssoLoginRecord.OathChallenge.challenge)
            + "&code_challenge_method=" + HttpUtility.UrlEncode("S256");
        browser.EndUrl = tokenUrl;
        browser.LoadAfter = _erasing;
        _ssoBrowserInstance = browser;
    }

    /// <summary>
    /// Erases what the web views keep, so the next sign-in remembers no earlier one. A sign-in window opened before the
    /// erase has ended loads its page after it: the erase can neither miss that page's session nor wipe it half-way.
    /// </summary>
    public Task ClearBrowserData()
    {
        Log.Info("[SSO] Clearing browser data");
        var erase = EraseBrowserData();
        _erasing = Task.WhenAll(_erasing, erase);
        return erase;
    }

    private static async Task EraseBrowserData()
    {
        try
        {
            await Talven.Platform.WebView.WebBrowserView.ClearAllBrowsingDataAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private AuthenticationData FindScopeData() =>
        Services?.Get<UserManager>()?.Authentication.EntraIdAuthenticationProvider.AuthenticationData
        ?? new AuthenticationData(TalvenUserState.UserLoginType.EntraId);

    private void OnSsoCodeResult(string url)
    {
        try
        {
            Cleanup();
            if (_ssoProviderType != SsoProviderType.Entra) return;
            var (result, code) = ParseAndVerifyEntraCode(url);
            if (result == SsoLoginResultType.Success)
            {
                _ssoLoginRecord!.Code = code;
                OnResult?.Invoke(SsoLoginResultType.Success, _ssoLoginRecord);
            }
            else OnResult?.Invoke(result, null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            OnResult?.Invoke(SsoLoginResultType.Error, null);
        }
    }

    /// <summary>Reads the code and state of a redirect (the fragment's values win) and checks the state.</summary>
    public (SsoLoginResultType Result, string Code) ParseAndVerifyEntraCode(string? url) => ParseAndVerifyEntraCode(url, _ssoLoginRecord?.OathState);

    public static (SsoLoginResultType Result, string Code) ParseAndVerifyEntraCode(string? url, string? expectedState)
    {
        if (string.IsNullOrEmpty(url)) return (SsoLoginResultType.Error, "");
        int hash = url.IndexOf('#');
        string withoutFragment = hash < 0 ? url : url[..hash];
        int q = withoutFragment.IndexOf('?');
        var query = HttpUtility.ParseQueryString(q < 0 ? "" : withoutFragment[(q + 1)..]);
        var parameters = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var key in query.AllKeys)
            if (key is not null) parameters[key] = query[key];
        if (hash >= 0)
            foreach (var piece in url[(hash + 1)..].Split('&'))
            {
                var parts = piece.Split('=');
                if (parts.Length == 2) parameters[parts[0]] = parts[1];
            }
        string? Param(string name) => parameters.TryGetValue(name, out var v) ? v : null;
        var code = Param("code");
        if (string.IsNullOrEmpty(code))
        {
            var subcode = Param("error_subcode");
            Log.Warning("[SSO] Error validating user: " + Param("error") + ", subcode: " + subcode);
            return (subcode?.ToLowerInvariant() == "cancel" ? SsoLoginResultType.Cancelled : SsoLoginResultType.Error, "");
        }
        var state = Param("state");
        if (state == expectedState) return (SsoLoginResultType.Success, code);
        Log.Warning("[SSO] Error validating user: State parameter '" + state + "' does not match expected value '" + expectedState + "'");
        return (SsoLoginResultType.Error, "");
    }

    private void OnBrowserClosed()
    {
        Cleanup();
        OnResult?.Invoke(SsoLoginResultType.Cancelled, null);
    }

    private void OnBrowserError()
    {
        Cleanup();
        OnResult?.Invoke(SsoLoginResultType.Error, null);
    }

    public void Cleanup()
    {
        Navigation?.MovementLock.UnlockForKey(_navigationLockKey);
        if (_ssoBrowserInstance is not { } browser) return;
        _ssoBrowserInstance = null;
        browser.OnResult -= OnSsoCodeResult;
        browser.OnClose -= OnBrowserClosed;
        browser.OnError -= OnBrowserError;
        if (!browser.IsDestroyed) browser.DestroyBrowserInstance();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Cleanup();
    }
}
