namespace Talven.Server.Data;

public sealed class UserAccount
{
    public string Id { get; set; } = "";
    /// <summary>Lower-cased e-mail address; the login name.</summary>
    public string Email { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public string CustomData { get; set; } = "";
    public bool EditLocked { get; set; }
    /// <summary>How the account signs in: the password grant, or the second route's sign-in page.</summary>
    public LoginRoute Route { get; set; } = LoginRoute.Password;
    /// <summary>False until the address is confirmed; the client then tells the user to confirm it first.</summary>
    public bool Confirmed { get; set; } = true;
    public int FailedLogins { get; set; }
    public DateTime? LockoutEndUtc { get; set; }
}
