namespace Talven.ContentSystem.PermissionSystem;

/// <summary>
/// A workspace role as flags. A requirement may combine several (the roles that are allowed); the
/// current user has one value.
/// </summary>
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
