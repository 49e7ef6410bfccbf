/*
 * Carries the input for two ways to sign in, by username and password or by an Entra ID code with
 * its verifier.
 */
namespace Talven.AppState;

public class UsernamePasswordLoginInfo
{
    public string? Username { get; set; }
    public string? Password { get; set; }
    public bool StayLoggedIn { get; set; }
    public bool IsEditLocked { get; set; }
}

public class EntraIdLoginInfo
{
    public string? Username { get; set; }
    public string? Code { get; set; }
    public string? Verifier { get; set; }
    public bool StayLoggedIn { get; set; }
}
