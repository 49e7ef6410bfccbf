namespace Talven.AppState;

/// <summary>The SCORM package a training was launched from; compared member by member.</summary>
public record struct ScormPackageInfo(string? SpaceVersion, string? PackageId, string? PackageVersion, string? LmsHost,
    string? LearnerId, string? LearnerName);
