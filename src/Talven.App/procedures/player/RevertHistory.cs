using Talven.Common.Procedures;

namespace Talven.Procedures.Player;

/// <summary>What the player's jumps changed, per configuration action, so it can be rolled back.</summary>
public class RevertHistory
{
    private readonly ProcedurePlayer _player;
    private readonly Dictionary<ConfigurationAction, RevertRecord> _actions = new(ReferenceEqualityComparer.Instance);

    public RevertHistory(ProcedurePlayer player) => _player = player;

    /// <summary>The record of the action; created when missing and asked to.</summary>
    public RevertRecord? GetActionRecord(ConfigurationAction action, bool create)
    {
        if (_actions.TryGetValue(action, out var record)) return record;
        if (!create) return null;
        record = new RevertRecord(_player);
        _actions[action] = record;
        return record;
    }
}
