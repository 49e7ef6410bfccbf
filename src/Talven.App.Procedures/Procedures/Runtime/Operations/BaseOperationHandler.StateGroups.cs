/*
 * Turns a handler's typed states and changes into JSON text that the network can carry, and back.
 * RegisterOperationStateFunctions wraps typed functions into a group; RequestStateChange sends a
 * change towards the master under the group's name, where ApplyChange produces the new state text.
 * GetAllState and SetAllState pack and unpack the states of a handler's groups as one list of
 * named entries. Groups must be registered before a change is sent or the initial state is
 * requested.
 */
using Talven.Engine;

namespace Talven.Procedures.Runtime;

// Networked state groups: a handler's state lives on the master; changes go there, states come back to all.
public abstract partial class BaseOperationHandler
{
    /// <summary>One networked state group, known on the wire by its change type's short name.</summary>
    public sealed class OperationStateFuncGroup
    {
        private readonly Func<string?>? _getState;
        private readonly Action<string?>? _setState;
        private readonly Func<string?, string?, bool, (string? State, bool Finish)> _applyChange;

        public OperationStateFuncGroup(Type changeType, Type stateType, Func<string?>? getState, Action<string?>? setState,
            Func<string?, string?, bool, (string?, bool)> applyChange)
        {
            _changeType = changeType;
            _stateType = stateType;
            _getState = getState;
            _setState = setState;
            _applyChange = applyChange;
        }

        /// <summary>
        /// RequestStateChange finds the group by this exact type, whereas incoming messages are
        /// matched by its short name.
        /// </summary>
        internal readonly Type _changeType;
        internal readonly Type _stateType;

        /// <summary>
        /// The name has no namespace, so change types within one handler need different short
        /// names; GetFuncGroup would otherwise return the first registered for both.
        /// </summary>
        public string ChangeTypeName => _changeType.Name;

        public string? GetState() => _getState?.Invoke();

        public void SetState(string? state) => _setState?.Invoke(state);

        public (string? State, bool Finish) ApplyChange(string? state, string? change, bool selfInit) => _applyChange(state, change, selfInit);
    }

    /// <summary>One entry of a state message: the group's name and the JSON of a change or a state.</summary>
    public class OperationInfoWrapper
    {
        public string? ChangeType;
        /// <summary>
        /// Null when the entry only names a group, as in RequestStateIfNetworked.
        /// </summary>
        public string? ChangeOrState;

        public OperationInfoWrapper()
        {
        }

        public OperationInfoWrapper(string? changeType, string? changeOrState)
        {
            ChangeType = changeType;
            ChangeOrState = changeOrState;
        }
    }

    /// <summary>
    /// The applyChange function must alter the state object it is given, because that object is
    /// written back as the new state; its return value says whether to finish. The object is read
    /// afresh from the text for each change, so it is not the handler's own instance unless
    /// applyChange stores it.
    /// </summary>
    protected void RegisterOperationStateFunctions<TState, TChange>(Func<TState> getState, Action<TState>? setState,
        Func<TState, TChange?, bool, bool> applyChange) where TState : class where TChange : class
    {
        string? Get() => ProcedureJson.Write(getState());
        // Without a setState, arriving states of this group are ignored. Text that cannot be read,
        // or reads as null, leaves the handler's state as it is.
        Action<string?>? set = setState is null ? null : text =>
        {
            if (ProcedureJson.TryRead<TState>(text, "state of " + typeof(TState).Name, out var state) && state is not null) setState(state);
        };
        (string?, bool) Apply(string? stateText, string? changeText, bool selfInit)
        {
            Log.Info("[BaseOperationHandler] Changing state " + stateText + " with change " + changeText);
            // An unreadable state or change gives the old text back with no finish, so a bad
            // message cannot blank the state.
            if (!ProcedureJson.TryRead<TState>(stateText, "state of " + typeof(TState).Name, out var state) || state is null) return (stateText, false);
            TChange? change = null;
            // A missing change text is valid and reaches applyChange as null, which
            // ApplyCompletionChange treats as an announcement.
            if (changeText is not null && !ProcedureJson.TryRead(changeText, "change of " + typeof(TChange).Name, out change)) return (stateText, false);
            bool finish = applyChange(state, change, selfInit);
            return (ProcedureJson.Write(state), finish);
        }
        _operationStateFunctions.Add(new OperationStateFuncGroup(typeof(TChange), typeof(TState), Get, set, Apply));
    }

    /// <summary>
    /// An unknown or null name is logged and gives null, so callers must handle a missing group.
    /// </summary>
    public OperationStateFuncGroup? GetFuncGroup(string? changeTypeName)
    {
        foreach (var group in _operationStateFunctions)
            if (group.ChangeTypeName == changeTypeName) return group;
        Log.Error("[BaseOperationHandler] Trying to get registered functions for unregistered type " + changeTypeName);
        return null;
    }

    /// <summary>Sends a change of the group of that change type to the master.</summary>
    public void RequestStateChange<TChange>(TChange? change) where TChange : class
    {
        // Matched by the type argument and not by the object, since the change may be null. A
        // change passed as a base type is therefore looked up under that base type.
        var group = _operationStateFunctions.FirstOrDefault(g => g._changeType == typeof(TChange));
        if (group is null)
        {
            Log.Error("[BaseOperationHandler] Trying to send state change of type " + typeof(TChange).FullName + " which is not reqistered");
            return;
        }
        string changeJson = ProcedureJson.Write(change);
        Log.Info("[BaseOperationHandler] ChangeJson " + typeof(TChange).FullName + " for operation " + (Operation.UID ?? "NULL") + ": " + changeJson);
        // A list even for one change, so that changes have the same message form as the full
        // state. Without a player nothing is sent.
        var list = new List<OperationInfoWrapper> { new(group.ChangeTypeName, changeJson) };
        if (Player) Player!.RequestOperationStateChange(this, ProcedureJson.Write(list));
    }

    /// <summary>
    /// One entry per group in the order of registration, in the form SetAllState reads.
    /// </summary>
    public string GetAllState() =>
        ProcedureJson.Write(_operationStateFunctions.Select(g => new OperationInfoWrapper(g.ChangeTypeName, g.GetState())).ToList());

    public void SetAllState(string? funcListStateMessage)
    {
        if (funcListStateMessage is null)
        {
            Log.Error("[BaseOperationHandler] Setting allstate with null message");
            return;
        }
        // An unreadable list changes nothing.
        if (!ProcedureJson.TryRead<List<OperationInfoWrapper>>(funcListStateMessage, "operation state list", out var list) || list is null) return;
        // Entries are applied one by one: an unknown name is logged and skipped while the rest
        // still apply, and groups not in the list keep their state. A null entry has no name,
        // finds no group and so is skipped before its content is read.
        foreach (var entry in list)
            GetFuncGroup(entry?.ChangeType)?.SetState(entry!.ChangeOrState);
    }

    /// <summary>
    /// Sends the group names with null content to ask for their current states. A handler without
    /// groups has nothing to ask for.
    /// </summary>
    public void RequestStateIfNetworked()
    {
        if (_operationStateFunctions.Count == 0 || !Player) return;
        var list = _operationStateFunctions.Select(g => new OperationInfoWrapper(g.ChangeTypeName, null)).ToList();
        Player!.RequestInitialOperationState(this, ProcedureJson.Write(list));
    }
}
