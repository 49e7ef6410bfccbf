using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The records performed on one edited root object: undo and redo walk their chains, the save level tells
/// whether the object differs from the disk, and the events let windows reselect, refresh and autosave.
/// </summary>
public sealed partial class UndoStack : IDisposable
{
    public const string Topic = "[Undo] ";

    public enum ExecuteMode
    {
        None = 0,
        Perform = 1,
        Undo = 2,
        Redo = 3,
    }

    /// <summary>Starts an asynchronous task and yields null when it went well, else an error message.</summary>
    public delegate Task<string?> AsyncPostAction();

    public event Action<ActionRecord>? OnRecordAction;
    public event Action<ActionRecord>? OnPrePerformAction;
    public event Action<ActionRecord>? OnPostPerformAction;
    public event Action<ActionRecord>? OnPreUndoAction;
    public event Action<ActionRecord, bool>? OnPostUndoAction;
    public event Action<ActionRecord>? OnPreRedoAction;
    public event Action<ActionRecord>? OnPostRedoAction;
    public event Action<List<string>>? OnRefreshDisplay;
    public event Action<ActionRecord>? OnPostDoAction;
    public event Action<ActionRecord?, List<string>, bool, FocusHandler.FocusState>? OnPerformSuggestedSelect;
    public event Action? OnApplyAsyncPostHook;

    /// <summary>Raised by every perform, and by every undo or redo that changes something: a change stamp.</summary>
    public long ChangeCounter;

    private const FocusHandler.FocusState ExpandFlags =
        FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll | FocusHandler.FocusState.ParentExpand;

    private readonly List<ActionRecord> _stack = new();
    private int _currentLevel;
    private int _saveLevel;
    private readonly object _rootObject;
    private readonly JsonSerializerSettings _deserializeSettings;
    private (ActionRecord? Record, List<string>? Address, FocusHandler.FocusState State) _nextSuggestedSelect;
    private readonly Queue<AsyncPostAction> _asyncPostTaskList = new();
    private readonly AsyncActorBlocker? _uiBlocker;
    private readonly List<Action> _operationCallbacks = new();
    private bool _disposed;

    public UndoStack(object rootObject, JsonSerializerSettings deserializeSettings, AsyncActorBlocker? uiBlocker)
    {
        _rootObject = rootObject;
        _deserializeSettings = deserializeSettings;
        _uiBlocker = uiBlocker;
    }

    public object RootObject => _rootObject;

    public JsonSerializerSettings DeserializeSettings => _deserializeSettings;

    public ExecuteMode Mode { get; private set; }

    public int CurrentLevel => _currentLevel;

    public int RecordCount => _stack.Count;

    public bool CanUndo => _currentLevel > 0;

    public bool CanRedo => _currentLevel < _stack.Count;

    public bool HasContent => _stack.Count > 0;

    public bool IsDirty => _currentLevel != _saveLevel;

    /// <summary>The last applied record, or null.</summary>
    public ActionRecord? Peek() => _currentLevel < 1 ? null : _stack[_currentLevel - 1];

    /// <summary>The record at an index (0 is the oldest).</summary>
    public ActionRecord this[int index] => _stack[index];

    /// <summary>Accepts and performs a record; false only for an invalid one.</summary>
    public bool RecordAndPerformAction(ActionRecord record, bool chainToPrevious)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!record.Valid)
        {
            Log.Error(Topic + "Invalid record " + record.GetType().Name);
            return false;
        }
        record.RegisterUndoStack(this);
        for (var upgrade = record.UpgradeToMoreComplex(); upgrade is not null; upgrade = upgrade.UpgradeToMoreComplex())
        {
            upgrade.RegisterUndoStack(this);
            record = upgrade;
        }

        ChangeCounter++;
        Mode = ExecuteMode.Perform;
        ResetSuggestion();
        OnRecordAction?.Invoke(record);
        DiscardAboveCurrent();

        ActionRecord? previous = _currentLevel > 0 ? _stack[_currentLevel - 1] : null;
        bool previousChainedToNext = previous?.ChainedToNext ?? false;
        if (previous is not null && chainToPrevious)
        {
            record.ChainedToPrevious = true;
            previous.ChainedToNext = true;
        }
        _stack.Add(record);
        _currentLevel++;
        // A callback that Do attaches belongs to a later undo or redo.
        var callback = record.ExtraPostCallback;

        try
        {
            OnPrePerformAction?.Invoke(record);
            record.Do();
        }
        catch
        {
            // The failed record never becomes part of the history.
            _stack.RemoveAt(_stack.Count - 1);
            _currentLevel--;
            if (previous is not null) previous.ChainedToNext = previousChainedToNext;
            record.Dispose();
            Mode = ExecuteMode.None;
            throw;
        }
        OnPostDoAction?.Invoke(record);
        OnPostPerformAction?.Invoke(record);
        if (_nextSuggestedSelect.Address is { } address)
            OnPerformSuggestedSelect?.Invoke(_nextSuggestedSelect.Record, address, true, _nextSuggestedSelect.State);
        callback?.Invoke();
        Mode = ExecuteMode.None;
        return true;
    }

    /// <summary>Undoes the top applied chain.</summary>
    public void Undo(bool shouldFocus, bool shouldExpand)
    {
        Log.Info(Topic + "Undo " + Bool(shouldFocus) + " , " + Bool(shouldExpand));
        if (_currentLevel < 1)
        {
            Log.Info(Topic + "UndoStack cannot undo");
            return;
        }
        Mode = ExecuteMode.Undo;
        ChangeCounter++;
        ResetSuggestion();
        _operationCallbacks.Clear();
        ActionRecord record;
        do
        {
            _currentLevel--;
            record = _stack[_currentLevel];
            if (record.ExtraPostCallback is { } callback) _operationCallbacks.Add(callback);
            try
            {
                OnPreUndoAction?.Invoke(record);
                record.Undo();
            }
            catch
            {
                // The record was not reverted: it stays applied.
                _currentLevel++;
                Mode = ExecuteMode.None;
                _operationCallbacks.Clear();
                throw;
            }
            OnPostUndoAction?.Invoke(record, shouldFocus);
        } while (_currentLevel > 0 && record.ChainedToPrevious);

        RaiseSuggestion(shouldFocus, shouldExpand);
        RunOperationCallbacks();
    }

    /// <summary>Redoes the next chain.</summary>
    public void Redo(bool shouldExpand)
    {
        Log.Info(Topic + "Redo " + Bool(shouldExpand));
        if (!CanRedo)
        {
            Log.Info(Topic + "UndoStack Cannot Redo");
            return;
        }
        Mode = ExecuteMode.Redo;
        ChangeCounter++;
        ResetSuggestion();
        _operationCallbacks.Clear();
        ActionRecord record;
        do
        {
            record = _stack[_currentLevel];
            if (record.ExtraPostCallback is { } callback) _operationCallbacks.Add(callback);
            _currentLevel++;
            try
            {
                OnPreRedoAction?.Invoke(record);
                record.Redo();
            }
            catch
            {
                // The record was not reapplied: it stays undone.
                _currentLevel--;
                Mode = ExecuteMode.None;
                _operationCallbacks.Clear();
                throw;
            }
            OnPostDoAction?.Invoke(record);
            OnPostRedoAction?.Invoke(record);
        } while (_currentLevel < _stack.Count && record.ChainedToNext);

        RaiseSuggestion(true, shouldExpand);
        RunOperationCallbacks();
    }

    /// <summary>The user's undo: under the blocker's lock, followed by the queued post tasks.</summary>
    public void UserUndo() => UserUndoAsync().Forget(Topic, "User undo");

    /// <summary>The user's redo: under the blocker's lock, followed by the queued post tasks.</summary>
    public void UserRedo() => UserRedoAsync().Forget(Topic, "User redo");

    public Task UserUndoAsync() => UnderLock("Undo", () => Undo(true, true));

    public Task UserRedoAsync() => UnderLock("Redo", () => Redo(true));

    /// <summary>Sets the level without undoing anything (the caller restored the values) and drops the records above.</summary>
    public bool SetStackToLevel(int newLevel)
    {
        if (newLevel < 0 || newLevel > _currentLevel)
        {
            Log.Error(Topic + string.Format(CultureInfo.InvariantCulture, "UndoStack.SetStackToLevel: Trying to set level to '{0}' is invalid", newLevel));
            return false;
        }
        _currentLevel = newLevel;
        ClearAllAfterCurrent();
        return true;
    }

    /// <summary>Drops the records above the current level and frees what they hold at once.</summary>
    public void ClearAllAfterCurrent() => DiscardAboveCurrent();

    /// <summary>Chains every applied record above the base level into one undo step.</summary>
    public void CollapseAllAbove(int baseUndoLevel)
    {
        for (int i = _currentLevel - 1; i >= baseUndoLevel + 1 && i >= 1; i--)
        {
            _stack[i - 1].ChainedToNext = true;
            _stack[i].ChainedToPrevious = true;
        }
    }

    public void MarkThisAsSavedToDisk() => _saveLevel = _currentLevel;

    public void MarkAsDiskChangeIgnored() => _saveLevel = -1;

    public void ClearMode() => Mode = ExecuteMode.None;

    /// <summary>Stores the selection a record suggests; the last call of an operation wins.</summary>
    public void SuggestSelect(ActionRecord? record, List<string>? address, FocusHandler.FocusState state) =>
        _nextSuggestedSelect = (record, address, state);

    public void AddAsyncPostTask(AsyncPostAction task)
    {
        ArgumentNullException.ThrowIfNull(task);
        _asyncPostTaskList.Enqueue(task);
    }

    public int PendingPostTaskCount => _asyncPostTaskList.Count;

    /// <summary>Runs the queued tasks first in, first out (also those queued meanwhile), then raises the hook.</summary>
    public async Task ApplyAccumulatedAsyncPostActions()
    {
        while (_asyncPostTaskList.TryDequeue(out var task))
        {
            string? error = await task();
            if (error is not null) Log.Error(Topic + error);
        }
        OnApplyAsyncPostHook?.Invoke();
    }

    public void RefreshDisplay(List<string> address, string localId) => OnRefreshDisplay?.Invoke(BuildFullAddress(address, localId));

    public void RefreshDisplay(List<string> address) => OnRefreshDisplay?.Invoke(address);

    /// <summary>Disposes every record, top down; records left undisposed release their files when collected.</summary>
    public void Dispose() => DisposeRecords();

    public override string ToString()
    {
        var text = new StringBuilder("Level ").Append(_currentLevel).Append('\n');
        for (int i = _stack.Count - 1; i >= 0; i--)
        {
            if (i == _currentLevel) text.Append("====> ");
            text.Append(i).Append(": ").Append(_stack[i].GetType().Name).Append('\n');
        }
        return text.ToString();
    }

    private async Task UnderLock(string actor, Action operation)
    {
        if (_uiBlocker is null) return;
        string? key = await _uiBlocker.ActorWaitForLock(actor);
        if (key is null) return;
        try
        {
            operation();
            await ApplyAccumulatedAsyncPostActions();
        }
        finally
        {
            _uiBlocker.ActorReleaseLock(key);
        }
        Mode = ExecuteMode.None;
    }

    private void RaiseSuggestion(bool shouldFocus, bool shouldExpand)
    {
        if (_nextSuggestedSelect.Address is not { } address) return;
        if (shouldExpand) _nextSuggestedSelect.State |= ExpandFlags;
        OnPerformSuggestedSelect?.Invoke(_nextSuggestedSelect.Record, address, shouldFocus, _nextSuggestedSelect.State);
    }

    private void RunOperationCallbacks()
    {
        if (_operationCallbacks.Count == 0) return;
        var callbacks = _operationCallbacks.ToArray();
        _operationCallbacks.Clear();
        foreach (var callback in callbacks) callback();
    }

    private void ResetSuggestion() => _nextSuggestedSelect = (null, null, FocusHandler.FocusState.None);

    private void DiscardAboveCurrent()
    {
        if (_stack.Count <= _currentLevel) return;
        for (int i = _stack.Count - 1; i >= _currentLevel; i--)
        {
            var record = _stack[i];
            _stack.RemoveAt(i);
            record.Dispose();
        }
        if (_saveLevel > _currentLevel) _saveLevel = -1;
    }

    private void DisposeRecords()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _stack.Count - 1; i >= 0; i--) _stack[i].Dispose();
        _stack.Clear();
    }

    private static string Bool(bool value) => value ? "True" : "False";
}
