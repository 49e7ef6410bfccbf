namespace Talven.ContentSystem.PermissionSystem;

/// <summary>The role flags of a user in a workspace; a requirement may combine several.</summary>
[Flags]
public enum UserPermission
{
    None = 1,
    Guest = 2,
    Viewer = 4,
    Author = 8,
    Any = 16,
    Admin = 32,
}
