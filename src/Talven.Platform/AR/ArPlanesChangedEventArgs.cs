namespace Talven.Platform.AR;

/// <summary>The planes a detection pass added, changed and lost.</summary>
public sealed record ArPlanesChangedEventArgs(IReadOnlyList<ArPlane> Added, IReadOnlyList<ArPlane> Updated, IReadOnlyList<ArPlane> Removed);
