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
    public int FailedLogins { get; set; }
    public DateTime? LockoutEndUtc { get; set; }
}
