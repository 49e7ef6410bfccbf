using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Files;

namespace Talven.Procedures.Player;

/// <summary>Plays one loaded procedure; here only what the document, its identifiers and its files use of it.</summary>
public partial class ProcedurePlayer : Component
{
    private RevertHistory? _history;

    /// <summary>The identifier registry, made when the player first sets a procedure up.</summary>
    public ProcedureIDSet? IDSet;

    /// <summary>The language bundles of the viewer's procedure.</summary>
    public LocalizedLoader? LocalizedLoader;

    /// <summary>The procedure the player has set up; its target version decides the runtime behaviours.</summary>
    public Procedure? CurrentProcedure;

    /// <summary>The templates of the procedure's media panels.</summary>
    public ProcedurePrefabs Prefabs = new();

    /// <summary>Resolves the references of operations and actions to the spawned objects.</summary>
    public ProcedureReferenceManager ReferenceManager = new();

    /// <summary>The locales of the procedure's languages, in the procedure's order.</summary>
    public List<string> supportedLanguages = new();

    /// <summary>The transform the procedure's elements sit under (placements are given in its space); made at set-up when none is given.</summary>
    public Transform? ProcedureElementsParent;

    /// <summary>The revert history, created on first use.</summary>
    public RevertHistory History => _history ??= new RevertHistory(this);
}
