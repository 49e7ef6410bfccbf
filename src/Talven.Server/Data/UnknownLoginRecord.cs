namespace Talven.Server.Data;

/// <summary>Failed logins of a name that is no account, counted like an account's so the answers do not tell them apart.</summary>
public sealed class UnknownLoginRecord
{
    /// <summary>The lower-cased login name.</summary>
    public string Name { get; set; } = "";
    public int Attempts { get; set; }
    public DateTime? LockoutEndUtc { get; set; }
    public DateTime LastAttemptUtc { get; set; }
}
