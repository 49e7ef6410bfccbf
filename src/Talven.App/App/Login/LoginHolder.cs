using System.Globalization;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Platform.Credentials;

namespace Talven.App.Login;

/// <summary>
/// What a login leaves behind between runs: the login type and the user name in the preference store, the
/// refresh token and its expiry (per backend environment, keyed by its client id) in the credential store.
/// </summary>
public static class LoginHolder
{
    public const string LoginTypePrefKey = "LoginType";
    public const string UsernamePrefKey = "LoginPanelSavedUsername_mv87yg92g0274hg024j2078tg2";
    public const string RefreshTokenPrefKey = "RefreshToken";
    public const string RefreshTokenExpirationDatePrefKey = "RefreshTokenExpiration";

    /// <summary>The stored type by its name; a missing or unknown name (numbers included) is Unknown.</summary>
    public static TalvenUserState.UserLoginType GetLoginType() => Prefs.GetString(LoginTypePrefKey) switch
    {
        nameof(TalvenUserState.UserLoginType.IdentityServer) => TalvenUserState.UserLoginType.IdentityServer,
        nameof(TalvenUserState.UserLoginType.EntraId) => TalvenUserState.UserLoginType.EntraId,
        _ => TalvenUserState.UserLoginType.Unknown,
    };

    public static string GetUsername() => Prefs.GetString(UsernamePrefKey);

    public static string GetRefreshToken() => ReadSecret(RefreshTokenKey()) ?? "";

    /// <summary>The stored expiry in UTC; none when nothing is stored. An unreadable value is removed and reads as none.</summary>
    public static DateTime? GetRefreshTokenExpirationDate()
    {
        var key = ExpirationKey();
        var text = ReadSecret(key);
        if (string.IsNullOrEmpty(text)) return null;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds)
            && seconds >= DateTimeOffset.MinValue.ToUnixTimeSeconds() && seconds <= DateTimeOffset.MaxValue.ToUnixTimeSeconds())
            return DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime;
        Log.Warning("[Login] The stored refresh-token expiry is unreadable and was removed");
        CredentialStore.Delete(key);
        return null;
    }

    public static void SetLoginType(TalvenUserState.UserLoginType type) => Prefs.SetString(LoginTypePrefKey, type.ToString());

    public static void SetUsername(string? username) => Prefs.SetString(UsernamePrefKey, username ?? "");

    public static void SetRefreshToken(string? token)
    {
        var key = RefreshTokenKey();
        Prefs.DeleteKey(key);
        CredentialStore.Set(key, token);
    }

    public static void SetRefreshTokenExpirationDate(DateTime? expiry)
    {
        var key = ExpirationKey();
        Prefs.DeleteKey(key);
        CredentialStore.Set(key, expiry is { } at
            ? new DateTimeOffset(DateTime.SpecifyKind(at, at.Kind == DateTimeKind.Unspecified ? DateTimeKind.Utc : at.Kind)).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)
            : null);
    }

    /// <summary>The scope is part of the authentication data, not of the stored login.</summary>
    public static void SetScope(string? scope)
    {
    }

    private static string RefreshTokenKey() => RefreshTokenPrefKey + BackendEnvironmentSetup.GetClientId();

    private static string ExpirationKey() => RefreshTokenExpirationDatePrefKey + BackendEnvironmentSetup.GetClientId();

    // An earlier installation kept these in the plain preference store: the first read moves them over.
    public static string? ReadSecret(string key)
    {
        if (Prefs.HasKey(key))
        {
            var old = Prefs.GetString(key);
            if (!string.IsNullOrEmpty(old) && !CredentialStore.Contains(key)) CredentialStore.Set(key, old);
            Prefs.DeleteKey(key);
            Prefs.Save();
        }
        return CredentialStore.Get(key);
    }
}
