using Talven.Common.Procedures;

namespace Talven.Procedures.Player;

/// <summary>An object's grab points as the clipboard carries them; a list is unset when it has none.</summary>
public class ProcedureHandEmulatorContainer
{
    public List<GrabPointData>? RightGrabPoints;
    public List<GrabPointData>? LeftGrabPoints;
}
