using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>How to undo what one step, operation or action changed; each list is reverted newest first, then emptied.</summary>
public class RevertRecord
{
    /// <summary>Undone last; nothing adds to it yet.</summary>
    public readonly List<RevertAction> CleanupActions = new();

    /// <summary>What silent execution changed.</summary>
    public readonly List<RevertAction> RollbackActions = new();

    /// <summary>What an operation changed when its editing ended.</summary>
    public readonly List<RevertAction> StopEditActions = new();

    private readonly ProcedurePlayer _player;

    public RevertRecord(ProcedurePlayer player) => _player = player;

    public ProcedurePlayer Player => _player;

    /// <summary>Undoes the end of editing, then the main changes, then the clean-up.</summary>
    public void Rollback()
    {
        RollbackEdit();
        Revert(RollbackActions);
        Cleanup();
    }

    public void RollbackEdit() => Revert(StopEditActions);

    public void Cleanup() => Revert(CleanupActions);

    // One failing revert must not leave the rest of the scene changed, nor the list full for the next rollback.
    private void Revert(List<RevertAction> actions)
    {
        for (int i = actions.Count - 1; i >= 0; i--)
        {
            try
            {
                actions[i].Revert(_player);
            }
            catch (Exception e)
            {
                Log.Error("[RevertRecord] " + actions[i].GetType().Name + " failed to revert: " + e.Message);
                Log.Exception(e);
            }
        }
        actions.Clear();
    }
}
