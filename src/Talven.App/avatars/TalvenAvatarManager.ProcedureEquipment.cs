/*
 * Holds the ids in one shared list; adding or removing one changes the list first, then calls
 * UpdateAllAvatars.
 */
using Talven.Engine;

namespace Talven.Avatars;

// The equipment a running procedure asks the avatars to wear, by equipment key.
public partial class TalvenAvatarManager
{
    /// <summary>
    /// Duplicates are kept: an id added twice stays listed after one removal.
    /// </summary>
    private readonly List<string> _procedureEquipment = new();

    public IReadOnlyList<string> ProcedureEquipment => _procedureEquipment;

    public virtual void AddProcedureEquipment(string procedureId)
    {
        Log.Info("[Avatars] AddProcedureEquipment " + procedureId);
        _procedureEquipment.Add(procedureId);
        UpdateAllAvatars();
    }

    public virtual void RemoveProcedureEquipment(string procedureId)
    {
        Log.Info("[Avatars] Remove procedure equipment " + procedureId);
        // Removes the first match only; an unknown id changes nothing, yet the update still runs.
        _procedureEquipment.Remove(procedureId);
        UpdateAllAvatars();
    }
}
