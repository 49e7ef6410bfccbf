/*
 * Hands out the RevertRecord that belongs to a step, operation or configuration action. The three
 * public getters share GetRecord, which finds the record or, when asked, makes and stores one, so
 * repeated calls for one key add to the same record until Clear.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Player;

/// <summary>
/// The player's records of what detailed stepping changed: one per step, operation and configuration action,
/// keyed by identity, kept until the next detailed reset.
/// </summary>
public class RevertHistory
{
    /// <summary>
    /// Compared by reference, so two actions with equal contents still get separate records.
    /// </summary>
    private readonly Dictionary<ConfigurationAction, RevertRecord> _actions = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Operation, RevertRecord> _operations = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Step, RevertRecord> _steps = new(ReferenceEqualityComparer.Instance);
    private readonly ProcedurePlayer _player;

    public RevertHistory(ProcedurePlayer player) => _player = player;

    public RevertRecord? GetStepRecord(Step step, bool create) => GetRecord(_steps, step, create);

    public RevertRecord? GetOperationRecord(Operation operation, bool create) => GetRecord(_operations, operation, create);

    public RevertRecord? GetActionRecord(ConfigurationAction action, bool create) => GetRecord(_actions, action, create);

    /// <summary>
    /// Drops the records without reverting them; roll back first whatever must be undone.
    /// </summary>
    public void Clear()
    {
        _steps.Clear();
        _operations.Clear();
        _actions.Clear();
    }

    private RevertRecord? GetRecord<T>(Dictionary<T, RevertRecord> records, T key, bool create) where T : notnull
    {
        if (records.TryGetValue(key, out var record)) return record;
        if (!create) return null;
        record = new RevertRecord(_player);
        records[key] = record;
        return record;
    }
}
