namespace Talven.Server.Data;

/// <summary>How an account signs in.</summary>
public enum LoginRoute
{
    Password = 0,
    Second = 1,
}
