using System.Collections;
using System.Globalization;
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Procedures.Inspector;

/// <summary>
/// Base of the list records: the events the scene follows, the hooks around each element, and the walks that put
/// the elements of a packed copy into a list or take them out of it.
/// </summary>
public abstract class InsertOrDeleteAction : ActionRecord
{
    /// <summary>An element is about to be, or was, inserted: (record, list address, index, element).</summary>
    public delegate void InsertActionCallback(InsertOrDeleteAction record, List<string> listAddress, int index, object? insertedObject);

    /// <summary>An element is about to be, or was, removed: (list address, index, element).</summary>
    public delegate void DeleteActionCallback(List<string> listAddress, int index, object? deletedObject);

    public static event InsertActionCallback? OnPreInsertActionPerformed;
    public static event InsertActionCallback? OnPostInsertActionPerformed;
    public static event DeleteActionCallback? OnPreDeleteActionPerformed;
    public static event DeleteActionCallback? OnPostDeleteActionPerformed;

    static InsertOrDeleteAction() => StaticResets.Register("Inspector.InsertOrDeleteAction", () =>
    {
        OnPreInsertActionPerformed = null;
        OnPostInsertActionPerformed = null;
        OnPreDeleteActionPerformed = null;
        OnPostDeleteActionPerformed = null;
    });

    /// <summary>Where the scene first placed an inserted object; a redo puts it back there.</summary>
    public Vector3? RecordedPosition;

    /// <summary>Euler angles in degrees, beside <see cref="RecordedPosition"/>.</summary>
    public Vector3? RecordedRotation;

    protected readonly ProcedurePlayer? _player;

    protected InsertOrDeleteAction(WindowSetup? currentWindowSetup) : base(currentWindowSetup) => _player = CurrentPlayer();

    public ProcedurePlayer? Player => _player;

    public static object? CreateObjectOfType(Type type) => ObjectOfTypeFactory.CreateObjectOfType(type);

    protected virtual void OnPreInserted(List<string> listAddress, int index, object? inserted)
    {
    }

    /// <summary>Inserted content is loaded later, from the stack's queue; event actions are marked again.</summary>
    protected virtual void OnPostInserted(List<string> listAddress, int index, object? inserted)
    {
        if (inserted is ContentConfiguration configuration && _player is { } player && player && _undoStack is { } stack)
        {
            stack.AddAsyncPostTask(async () =>
            {
                string? error = await player.LoadExtraContent(new[] { configuration });
                ClearValidationErrorsCache();
                return error;
            });
        }
        if (_player is { } live && live) live.MarkEventActions();
    }

    protected virtual void OnPreDeleted(List<string> listAddress, int index, object? deleted)
    {
    }

    protected virtual void OnPostDeleted(List<string> listAddress, int index, object? deleted)
    {
        if (deleted is ContentConfiguration configuration && _player is { } player && player) player.DeleteSingleContent(configuration);
    }

    /// <summary>The list row's checks shared by inserts and deletes; false (logged) when the list or its value is missing.</summary>
    protected static bool CheckList(TypeInstanceTracker? listTracker)
    {
        if (listTracker is null)
        {
            Log.Error(UndoStack.Topic + "Can not manipulate null list");
            return false;
        }
        if (listTracker.Value is null)
        {
            Log.Error(UndoStack.Topic + "Can not manipulate null list value");
            return false;
        }
        return true;
    }

    /// <summary>Puts the packed elements into the list at their indices and suggests the last one.</summary>
    /// <param name="unpacked">The text as read already, used instead of reading it again; its objects go into the list.</param>
    protected void InsertInfo(List<string> listAddress, string info, bool expand, CopyInfo? unpacked = null)
    {
        var stack = Stack!;
        var copy = unpacked ?? CopyInfo.UnpackInfo(info);
        if (copy is null || stack.GetObjectFromAddress(listAddress) is not IList list) return;
        void Pre(int index, object? element)
        {
            OnPreInsertActionPerformed?.Invoke(this, listAddress, index, element);
            OnPreInserted(listAddress, index, element);
        }
        void Post(int index, object? element)
        {
            OnPostInserted(listAddress, index, element);
            OnPostInsertActionPerformed?.Invoke(this, listAddress, index, element);
        }
        if (_player is { } player && player && player.Viewer is { } viewer && viewer) copy.DoInsert(list, player, viewer.State, Pre, Post);
        else
            for (int k = 0; k < copy.ObjectIndices.Count && k < copy.Objects.Count; k++)
            {
                int index = Math.Clamp(copy.ObjectIndices[k], 0, list.Count);
                Pre(index, copy.Objects[k]);
                list.Insert(index, copy.Objects[k]);
                Post(index, copy.Objects[k]);
            }
        stack.RefreshDisplay(listAddress);
        if (copy.LastIndexAsString() is not { } last) return;
        var state = FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll;
        if (expand) state |= FocusHandler.FocusState.Expand;
        ActionSuggestsSelect(UndoStack.BuildFullAddress(listAddress, last), state);
    }

    /// <summary>Takes the packed elements out of the list, highest index first, and suggests the element now nearest.</summary>
    protected void CutInfo(List<string> listAddress, string info)
    {
        var stack = Stack!;
        var copy = CopyInfo.UnpackInfo(info);
        if (copy is null || stack.GetObjectFromAddress(listAddress) is not IList list) return;
        // Positions past the end (the list changed under the record) are left out rather than thrown on.
        copy.ObjectIndices = copy.ObjectIndices.Where(i => i >= 0 && i < list.Count).Distinct().OrderBy(i => i).ToList();
        void Pre(int index, object? element)
        {
            OnPreDeleteActionPerformed?.Invoke(listAddress, index, element);
            OnPreDeleted(listAddress, index, element);
        }
        void Post(int index, object? element)
        {
            OnPostDeleted(listAddress, index, element);
            OnPostDeleteActionPerformed?.Invoke(listAddress, index, element);
        }
        if (_player is { } player && player && player.Viewer is { } viewer && viewer) copy.DoDelete(list, player, viewer.State, Pre, Post);
        else
            for (int k = copy.ObjectIndices.Count - 1; k >= 0; k--)
            {
                int index = copy.ObjectIndices[k];
                var element = list[index];
                Pre(index, element);
                list.RemoveAt(index);
                Post(index, element);
            }
        stack.RefreshDisplay(listAddress);
        if (copy.LastIndex() is not { } last) return;
        if (last >= list.Count) last = list.Count - 1;
        if (last < 1) return;
        var address = UndoStack.BuildFullAddress(listAddress, last.ToString(CultureInfo.InvariantCulture));
        Log.Info(UndoStack.Topic + "List is now " + list.Count + " long. Suggested select address " + string.Join(".", address));
        ActionSuggestsSelect(address, FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll);
    }

    private static ProcedurePlayer? CurrentPlayer() =>
        ProcedureViewer.InUse is { } viewer && viewer ? viewer.procedurePlayer : null;
}
