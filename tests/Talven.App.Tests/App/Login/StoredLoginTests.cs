using Talven.App.Login;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Platform.Credentials;
using Talven.Tests.Backend.Http;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.App.Login;

public class StoredLoginTests : BackendTestBase
{
    private static string TokenKey => LoginHolder.RefreshTokenPrefKey + BackendEnvironmentSetup.GetClientId();
    private static string ExpiryKey => LoginHolder.RefreshTokenExpirationDatePrefKey + BackendEnvironmentSetup.GetClientId();

    public StoredLoginTests() => PlaceEnvironment(Env.Localhost);

    [Fact]
    public void TheRefreshTokenGoesToTheCredentialStoreNeverToThePreferences()
    {
        LoginHolder.SetRefreshToken("rt-secret");
        Assert.Equal("rt-secret", LoginHolder.GetRefreshToken());
        Assert.Equal("rt-secret", CredentialStore.Get(TokenKey));
        Assert.False(Prefs.HasKey(TokenKey));
        Prefs.Save();
        if (File.Exists(Prefs.FilePath)) Assert.DoesNotContain("rt-secret", File.ReadAllText(Prefs.FilePath));
        LoginHolder.SetRefreshToken("");
        Assert.Equal("", LoginHolder.GetRefreshToken());
    }

    [Fact]
    public void OldPreferenceEntriesMoveToTheCredentialStoreOnFirstRead()
    {
        Prefs.SetString(TokenKey, "old-token");
        Prefs.SetString(ExpiryKey, "1700000000");
        Assert.Equal("old-token", LoginHolder.GetRefreshToken());
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), LoginHolder.GetRefreshTokenExpirationDate());
        Assert.False(Prefs.HasKey(TokenKey));
        Assert.False(Prefs.HasKey(ExpiryKey));
        Assert.Equal("old-token", CredentialStore.Get(TokenKey));
    }

    [Fact]
    public void AnExpiryComesBackInUtcWithoutItsFraction()
    {
        var at = new DateTime(2030, 5, 6, 7, 8, 9, 750, DateTimeKind.Utc);
        LoginHolder.SetRefreshTokenExpirationDate(at);
        var back = LoginHolder.GetRefreshTokenExpirationDate();
        Assert.Equal(DateTimeKind.Utc, back!.Value.Kind);
        Assert.Equal(at.AddMilliseconds(-750), back);
        LoginHolder.SetRefreshTokenExpirationDate(null);
        Assert.Null(LoginHolder.GetRefreshTokenExpirationDate());
    }

    [Theory]
    [InlineData("soon")]
    [InlineData("99999999999999999999")]
    public void AnUnreadableExpiryReadsAsNoneWithAWarningAndIsRemoved(string stored)
    {
        CredentialStore.Set(ExpiryKey, stored);
        Assert.Null(LoginHolder.GetRefreshTokenExpirationDate());
        Assert.Null(CredentialStore.Get(ExpiryKey));
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text == "[Login] The stored refresh-token expiry is unreadable and was removed");
    }

    [Theory]
    [InlineData("IdentityServer", TalvenUserState.UserLoginType.IdentityServer)]
    [InlineData("EntraId", TalvenUserState.UserLoginType.EntraId)]
    [InlineData("1", TalvenUserState.UserLoginType.Unknown)]
    [InlineData("entraid", TalvenUserState.UserLoginType.Unknown)]
    [InlineData("", TalvenUserState.UserLoginType.Unknown)]
    public void TheLoginTypeIsReadByItsName(string stored, TalvenUserState.UserLoginType expected)
    {
        Prefs.SetString(LoginHolder.LoginTypePrefKey, stored);
        Assert.Equal(expected, LoginHolder.GetLoginType());
    }

    [Fact]
    public void AnotherEnvironmentHasItsOwnTokenButSharesTheUserName()
    {
        LoginHolder.SetRefreshToken("localhost-token");
        LoginHolder.SetUsername("a@b.test");
        BackendEnvironmentSetup.Instance.Environment = Env.Live;
        Assert.Equal("", LoginHolder.GetRefreshToken());
        Assert.Equal("a@b.test", LoginHolder.GetUsername());
    }

    [Fact]
    public void APrefsStringVarReadsOnceWritesOnlyChangesAndDeletesOnEmpty()
    {
        Prefs.SetString("marker", "x");
        var v = new PrefsStringVar("marker");
        Assert.Equal("x", v.Get());
        Prefs.SetString("marker", "changed behind its back");
        Assert.Equal("x", v.Get());
        v.Set("");
        Assert.False(Prefs.HasKey("marker"));
        Assert.Equal("", v.Get());
    }
}
