/*
 * Finds the operation handler a network message names and runs the request, change, set or list
 * call on it. A change travels from RequestOperationStateChange through ApplyOperationChange,
 * which computes the new state and broadcasts it, to SetOperationState, which loads it into the
 * matching handler. These paths share GetHandlerFromStateOrChange, and a message whose handler
 * isn't found has no effect. RegisterNetwork gives the player its network id, while the remaining
 * methods look up objects by id and serve protective equipment to avatars.
 */
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Engine;
using Talven.Procedures.Runtime;
using static Talven.Procedures.Runtime.BaseOperationHandler;

namespace Talven.Procedures.Player;

// The player's side of networked operation state: messages are wrapped for a handler, routed to it, and changes
// are applied on the master, which sends the new state to everyone.
public partial class ProcedurePlayer
{
    private bool _registered;
    /// <summary>
    /// Null until RegisterNetwork has run; OnDestroy takes null to mean there is nothing to
    /// unregister.
    /// </summary>
    private string? _procedureId;

    public string? ProcedureId => _procedureId;

    public void RequestStateOfNetworkedOperations(List<BaseOperationHandler>? handlers)
    {
        if (handlers is null) return;
        foreach (var handler in handlers) handler.RequestStateIfNetworked();
    }

    public void RequestInitialOperationState(BaseOperationHandler handler, string messageListJson) =>
        _networkSync?.RequestOperationState(ProcedureJson.Write(new OperationNetworkMessage(handler, messageListJson)));

    /// <summary>
    /// The change must be a JSON list of OperationInfoWrapper, since ApplyOperationChange reads it
    /// as one. Without a network sync the request is dropped.
    /// </summary>
    public void RequestOperationStateChange(BaseOperationHandler handler, string changeJson) =>
        _networkSync?.RequestOperationChange(ProcedureJson.Write(new OperationNetworkMessage(handler, changeJson)));

    /// <summary>
    /// The operation type picks the pool to search and the UID picks the handler in it. A type
    /// other than the two tested leaves the pool null, so the result is null.
    /// </summary>
    public BaseOperationHandler? GetHandlerFromStateOrChange(OperationNetworkMessage message)
    {
        IEnumerable<BaseOperationHandler>? candidates = null;
        if (message.OperationType == Operation.OperationFinishAction.GoToNextEventStep)
        {
            // The null test comes first because a dictionary lookup can't take a null key.
            if (message.EventId is null || !State.CurrentEventState.Value.EnabledEventStates.TryGetValue(message.EventId, out var eventState))
            {
                Log.Warning("[ProcedurePlayer] Trying to change state of unknown event " + message.EventId);
                return null;
            }
            candidates = eventState.OperationHandlers;
        }
        else if (message.OperationType == Operation.OperationFinishAction.Normal)
            candidates = State.CurrentOperationHandlers.Value?.Select(p => p.OperationHandler!);
        // A pointer in the current step may have no handler yet, hence the null test. Finding
        // nothing is normal for a player that hasn't reached the step, so it is logged as
        // information.
        var found = candidates?.FirstOrDefault(h => h is not null && h.Operation.UID == message.OperationUID);
        if (found is null)
            Log.Info("[ProcedurePlayer] Could not find handler for operation UID " + message.OperationUID + " probably not ready yet. Will init when we catch up");
        return found;
    }

    /// <summary>On the master: the first entry's change is applied and the new state goes to everyone.</summary>
    public void ApplyOperationChange(OperationNetworkMessage message, bool selfInitiated)
    {
        var handler = GetHandlerFromStateOrChange(message);
        if (handler is null) return;
        // Unreadable JSON or an empty list ends here, before anything is applied or broadcast.
        if (!ProcedureJson.TryRead<List<OperationInfoWrapper>>(message.MessageList, "operation change list", out var list) || list is not { Count: > 0 })
            return;
        var entry = list[0];
        var group = handler.GetFuncGroup(entry.ChangeType);
        if (group is null) return;
        var (newState, finish) = group.ApplyChange(group.GetState(), entry.ChangeOrState, selfInitiated);
        // The reply keeps the change type and the list shape of the request, so the receiver can
        // match the state to its function group.
        var reply = new List<OperationInfoWrapper> { new(entry.ChangeType, newState) };
        _networkSync?.BroadcastAllSetOperationState(ProcedureJson.Write(new OperationNetworkMessage(handler, ProcedureJson.Write(reply))));
        // Finishing is requested after the broadcast, so the final state is sent ahead of anything
        // the finish sets off.
        if (finish) handler.RequestFinishExternal();
    }

    public void SetOperationState(OperationNetworkMessage message) => GetHandlerFromStateOrChange(message)?.SetAllState(message.MessageList);

    public string? GetOperationStateList(OperationNetworkMessage message) => GetHandlerFromStateOrChange(message)?.GetAllState();

    public T? GetObjectByUID<T>(string uid, out string? fieldName) where T : class
    {
        // Assigned up front because the lookup is skipped when there is no IDSet. A target that
        // isn't a T gives null, though the field name may still be filled in.
        fieldName = null;
        return IDSet?.GetTargetWithPrefixedId(uid, out fieldName) as T;
    }

    public T? GetObjectByUID<T>(string uid, IDClass idClass, out string? fieldName) where T : class
    {
        fieldName = null;
        return IDSet?.GetTargetWithShortId(uid, idClass, out fieldName) as T;
    }

    public void MapToObject(string key, Action<string, SceneObject?> callback) => callback(key, ReferenceManager.GetGameObject(key));

    /// <summary>Once per player: registered under "ProcedurePlayer" and its view id, the key of network tracking.</summary>
    public void RegisterNetwork()
    {
        // ProgressTo calls this on its way through a transition, so repeated calls must do
        // nothing.
        if (_registered) return;
        _registered = true;
        // View id 7 gives "ProcedurePlayer7"; without a view the id ends in 0.
        _procedureId = "ProcedurePlayer" + (_networkSync?.View ? _networkSync!.View!.ViewId : 0);
        NetworkRegistry.Register(this, _procedureId, _networkSync?.Client);
    }

    public void TriggerTransformChanges()
    {
        if (!_transformsChanged) return;
        // Cleared before the event is raised, so a change that a listener makes is kept for the
        // next call.
        _transformsChanged = false;
        OnTransformsChanged?.Invoke();
    }

    /// <summary>
    /// Cuts the prefix off, so PPEPrefix followed by "helmet" gives "helmet". Null or an id without
    /// the prefix gives an empty reference.
    /// </summary>
    private static string EquipmentReference(string? ppeId) =>
        ppeId is not null && ppeId.StartsWith(PPEPrefix, StringComparison.Ordinal) ? ppeId[PPEPrefix.Length..] : "";

    /// <summary>The avatars' record of a piece of protective equipment a procedure reference names; none when it has no object.</summary>
    public BackendFileInfo? GetInfoFromId(string? ppeId)
    {
        string reference = EquipmentReference(ppeId);
        var target = ReferenceManager.GetGameObject(reference, true);
        if (!target)
        {
            Log.Error("[ProcedurePlayer] Could not find game object " + (reference.Length == 0 ? "NULL" : reference));
            return null;
        }
        var configuration = target!.GetComponent<ContentBehaviour>()?.Configuration;
        // The id keeps its prefix because GetObjectFromInfo strips it again. The categories go
        // into a new list, so editing the tags doesn't alter the configuration.
        return new BackendFileInfo
        {
            id = ppeId,
            IsSpecialProcedureInfo = true,
            tags = configuration?.EquipmentCategories is { } categories ? new List<string>(categories) : new List<string>(),
            ContentMetadata = new Metadata { ContentName = "ppe stuff" },
        };
    }

    /// <summary>A new copy of the equipment's template for an avatar to wear; the copy keeps its model when it goes.</summary>
    public SceneObject? GetObjectFromInfo(BackendFileInfo info)
    {
        string reference = EquipmentReference(info.id);
        Log.Info("[ProcedurePlayer] GetObjectFromInfo target " + reference);
        var target = ReferenceManager.GetGameObject(reference, true);
        if (!target)
        {
            Log.Error("[ProcedurePlayer] Could not find PPE object " + reference);
            return null;
        }
        // The scene object serves just as the key to its template; the copy is made from the
        // template, not from the object in the scene.
        var template = Cache?.GetPrefabObject(target);
        if (!template)
        {
            Log.Error("[ProcedurePlayer] no template for the equipment " + reference);
            return null;
        }
        var copy = Instantiate(template!);
        copy.GetComponent<ModelCleaner>()?.SetCleanMode(ModelCleaner.CleanupMode.None);
        Log.Info("[ProcedurePlayer] Returning " + copy.Name + ": " + copy.InstanceId + " based on target " + reference);
        return copy;
    }
}
