using Talven.Common.Procedures;

namespace Talven.Procedures.Inspector;

/// <summary>What a step row asks of the editor on its object: save, then test-play from a step.</summary>
public interface ITestPlayStarter
{
    /// <summary>Saves the procedure and starts the test play at the target, or at the start for none.</summary>
    Task SaveAndTestPlay(StateTarget? target);
}
