using Talven.Backend.Http;
using Talven.Common.Procedures;

namespace Talven.Procedures.Player;

/// <summary>The builder's procedure manager as the viewers see it: it hears of their loads and guards their disk writes.</summary>
public interface IProcedureEditManager
{
    /// <summary>Taken around every read or write of the procedure's file.</summary>
    SemaphoreSlim UpdateLock { get; }

    bool IsDestroyed { get; }

    /// <summary>A viewer has loaded its procedure; true when the builder took it over (with its error, if any).</summary>
    Task<(bool Success, TalvenHttpError? Error)> LoadedProcedure(ProcedureViewer viewer);

    /// <summary>A viewer goes.</summary>
    void UnloadedProcedure(ProcedureViewer viewer);

    /// <summary>The procedure's file changed on disk.</summary>
    void PossiblyLoadChangedProcedure(Procedure? procedure);
}
