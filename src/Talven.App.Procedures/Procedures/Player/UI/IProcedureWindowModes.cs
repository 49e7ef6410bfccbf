namespace Talven.Procedures.Player;

/// <summary>
/// The builder's window modes as the shared window bar sees them; the builder's own mode numbers
/// (none 0, the main lists 1 to 5, the content editing 6 and 7).
/// </summary>
public interface IProcedureWindowModes
{
    event Action? OnWindowModeChanged;

    int CurrentWindowModeNumber { get; }

    string CurrentWindowModeName { get; }
}
