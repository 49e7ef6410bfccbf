using Talven.Backend.Http;

namespace Talven.App.Login;

/// <summary>The support page of the current backend environment (a setting; a path is taken on its server).</summary>
public static class SupportPageAddress
{
    public static string Current =>
        BackendSettings.GetSupportUrl(BackendEnvironmentSetup.ExistingInstance?.Environment ?? BackendEnvironmentSetup.BackendEnvironment.Live);
}
