using Newtonsoft.Json;

namespace Talven.Backend.Records;

/// <summary>The answer of the user-information call.</summary>
public class UserInfo
{
    [JsonProperty("email")] public string? Username;
    [JsonProperty("name")] public string? DisplayName;
    [JsonProperty("customData")] public string? CustomUserData;
    [JsonProperty("userAccessResponse")] public UserAccessResponse? UserAccessResponse;
}

public class UserAccessResponse
{
    [JsonProperty("organizationAccess")] public OrganizationAccess[]? organizationAccess;
    [JsonProperty("meetings")] public TalvenMeeting[]? meetings;
    [JsonProperty("editLocked")] public bool EditLocked;
}

public class OrganizationAccess
{
    [JsonProperty("organizationIdentifier")] public string? OrganizationId;
    [JsonProperty("organizationName")] public string? OrganizationName;
    [JsonProperty("workspaceAccess")] public WorkspaceAccess[]? Workspaces;
}

/// <summary>A user's access to one workspace.</summary>
public class WorkspaceAccess
{
    [JsonProperty("organizationIdentifier")] public string? OrganizationId;
    [JsonProperty("workspaceIdentifier")] public string? WorkspaceId;
    [JsonProperty("workspaceDisplayName")] public string? WorkspaceDisplayName;
    [JsonProperty("role")] public TalvenRole Role;
    [JsonProperty("autojoin")] public string? AutoJoinSpace;
    [JsonProperty("builder")] public bool IsBuilder;
    [JsonProperty("StartInTrainingPrograms")] public bool StartInTraining;
    [JsonProperty("lms")] public string? Lms;
}

public class BackendUserInfo
{
    [JsonProperty("id")] public string? Id;
    [JsonProperty("email")] public string? Email;
    [JsonProperty("workspace")] public string? Workspace;
    [JsonProperty("role")] public TalvenRole Role;
}
