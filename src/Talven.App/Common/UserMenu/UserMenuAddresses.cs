namespace Talven.Common.UserMenu;

/// <summary>The web pages the user menu leaves the application for; outside the system, so they are settings.</summary>
public sealed class UserMenuAddresses
{
    public string TermsAndConditionsUrl { get; set; } = "https://www.talvenxr.com/terms-and-conditions";
    public string LegalUrl { get; set; } = "https://www.talvenxr.com/legal";
    public string MozillaLicenseUrl { get; set; } = "https://www.mozilla.org/en-US/MPL/2.0/";
    public string ApacheLicenseUrl { get; set; } = "https://www.apache.org/licenses/LICENSE-2.0.txt";
}
