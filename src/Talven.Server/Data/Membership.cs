/*
 * Links a user to a workspace with a role and start options.
 */
namespace Talven.Server.Data;

/// <summary>A user's access to one workspace.</summary>
public sealed class Membership
{
    public string UserId { get; set; } = "";
    public string WorkspaceId { get; set; } = "";
    /// <summary>Viewer 0, Author 1, Admin 2, Guest 3.</summary>
    public int Role { get; set; }
    public bool IsBuilder { get; set; }
    public string? AutoJoin { get; set; }
    public bool StartInTrainingPrograms { get; set; }
    public string? Lms { get; set; }

    public const int Viewer = 0, Author = 1, Admin = 2, Guest = 3;

    /// <summary>
    /// The role numbers are no ranking: Guest is 3, above Admin, yet gets false here.
    /// </summary>
    public bool MayChangeFiles => Role is Author or Admin;
}
