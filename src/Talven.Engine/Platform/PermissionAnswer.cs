namespace Talven.Engine;

/// <summary>What the user answers to a permission request.</summary>
public enum PermissionAnswer
{
    Granted,
    Denied,
    /// <summary>Refused, and the system will not ask again: later requests are refused without asking.</summary>
    DeniedAndDontAskAgain,
}
