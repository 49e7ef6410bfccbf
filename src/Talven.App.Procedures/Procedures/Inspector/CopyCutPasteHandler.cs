/*
 * Turns inspector rows into JSON and pastes them back as undoable records. TryCopy, which serves
 * both Copy and Cut, keeps the type and JSON in fields and puts a fresh tag on the clipboard; Cut
 * then records a delete. Paste picks a target row, list and index, then goes by the clipboard: the
 * matching tag leads to PasteOwnCopy, other text to PasteOutsideText. Single values end in
 * RecordSingle, list copies in BuildAndRecordPasteAction. Target references and collider
 * descriptions are handed to a handler of their own, whose state is cleared together with the
 * copy.
 */
using System.Collections;
using System.Globalization;
using Newtonsoft.Json;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Procedures.Inspector;

/// <summary>
/// Copy, cut, paste and duplicate of the inspector's rows. The copied data stays here; the system clipboard gets a
/// tag that names it, so a paste knows its own copy from text copied elsewhere (read as the JSON of one value).
/// </summary>
public class CopyCutPasteHandler
{
    public const string Topic = "[CopyCutPasteHandler] ";
    public const string TagPrefix = "PB Copy Type: ";

    /// <summary>Builds an insert of a prepared copy into the list and performs it, chained unless it is the first.</summary>
    public delegate void BuildAndRecordPasteActionDelegate(TypeInstanceTracker toList, string preparedInfo, ref bool isFirstAction);

    /// <summary>
    /// Compared with the exact name of a row's display type, so a derived type with another name is
    /// not refused.
    /// </summary>
    private static readonly HashSet<string> RefusedDisplayTypes = new(StringComparer.Ordinal)
    {
        nameof(ContentConfiguration), nameof(AudioContentConfiguration), nameof(ImageContentConfiguration), nameof(VideoContentConfiguration),
    };

    private Type? _copiedType;
    private string? _lastCopiedJson;
    private bool _listCopy;
    private string? _copyTag;
    /// <summary>
    /// Tells Cut whether the copied row was the list itself or one element, and so which tracker
    /// the delete record must address.
    /// </summary>
    private bool _copiedWholeList;
    private readonly TargetReferenceCopyCutPasteHandler _targetReferenceHandler = new();

    public Type? CopiedType => _copiedType;

    /// <summary>
    /// Keeps its last value when the copy is forgotten, so it means something only while CopiedType
    /// is not null.
    /// </summary>
    public bool IsListCopy => _listCopy;

    public virtual void Copy(TypeInstanceTracker tracker)
    {
        if (Accepts(tracker)) TryCopy(tracker);
    }

    public virtual void Cut(TypeInstanceTracker tracker)
    {
        if (!Accepts(tracker) || !TryCopy(tracker)) return;
        var stack = tracker.Window?.UndoStack;
        // The target reference handler goes first; when it reports the cut as done, no delete
        // record may follow here.
        if (_targetReferenceHandler.HandleCut(tracker, _copiedType)) return;
        // A value outside a list is only copied by a cut, since a delete record needs a list to
        // take elements from.
        if (!_listCopy || _lastCopiedJson is null || stack is null) return;
        // A whole list's elements are deleted from the list itself, not from its parent.
        var list = _copiedWholeList ? tracker : tracker.Parent;
        var record = new DeleteActionRecord(list, _lastCopiedJson, tracker.Window?.Manager.Editor?.CurrentWindowSetup);
        if (!stack.RecordAndPerformAction(record, false)) return;
        // Associated data goes only after the delete was performed; a refused delete returns above
        // and leaves it in place.
        if (_targetReferenceHandler.HasAssociatedData) _targetReferenceHandler.DeleteAssociatedData(tracker, tracker.Window, true);
    }

    /// <summary>Pastes onto the tracker, or beside it in its list.</summary>
    public virtual void Paste(TypeInstanceTracker tracker, bool asSibling)
    {
        if (!Accepts(tracker)) return;
        // A text field being edited takes the keys itself.
        if (IsTextFieldEdited(tracker)) return;
        TypeInstanceTracker anchor = tracker, chosen;
        if (_copiedType == typeof(TargetReference) || _copiedType == typeof(ColliderDescription))
        {
            // A sibling paste looks for the target from the parent, so the new reference lands
            // beside the selected one rather than inside it.
            if (asSibling && _copiedType == typeof(TargetReference) && tracker.Parent is not null) anchor = tracker.Parent;
            chosen = TargetReferenceCopyCutPasteHandler.PromoteTargetTracker(anchor, _copiedType) ?? anchor;
        }
        else chosen = Promote(tracker, _copiedType);
        // Pasting on a list appends, pasting on another row inserts right after it. With three
        // elements, the list itself gives index 3 and its row at position 1 gives index 2; a row
        // whose position is unknown (-1) gives 0.
        TypeInstanceTracker? toList;
        int index;
        if (ShownAsList(chosen))
        {
            toList = chosen;
            index = chosen.Value is IList list ? list.Count : 0;
        }
        else
        {
            toList = chosen.Parent;
            index = PositionInParent(chosen) + 1;
        }
        // Clipboard text can be anything, and text that is not valid JSON makes the reader throw;
        // the error is logged here and does not reach the caller.
        try
        {
            string text = UIEnvironment.Clipboard.Text ?? "";
            if (_copyTag is not null && text == _copyTag) PasteOwnCopy(chosen, anchor, toList, index);
            else PasteOutsideText(text, chosen, toList, index);
        }
        catch (Exception e)
        {
            Log.Error(Topic + "Caught issue trying to record action.\n" + e);
        }
    }

    /// <summary>Forgets the copy; with <paramref name="clearSystemCopyBuffer"/> the system clipboard is emptied too.</summary>
    public void Clear(bool clearSystemCopyBuffer)
    {
        Forget();
        if (clearSystemCopyBuffer) UIEnvironment.Clipboard.Text = "";
    }

    /// <summary>Whether the row takes part in copy, cut and paste.</summary>
    public static bool Accepts(TypeInstanceTracker? tracker) =>
        tracker is not null && tracker.CustomAttributes?.HasPreventEdit != true && !RefusedDisplayTypes.Contains(tracker.DisplayType.Name);

    /// <summary>The row a copy of the given type lands on when the selected row holds a list of that type.</summary>
    public static TypeInstanceTracker Promote(TypeInstanceTracker selected, Type? copiedType)
    {
        if (copiedType is null) return selected;
        // Pasting an operation on a step, for example, yields the step's "Operations" row, so the
        // copy is appended there. Operations are matched with their subclasses, the other types
        // exactly. When no such child is found, the selected row itself stays the target.
        string? child = selected.Value switch
        {
            StepGroup when copiedType == typeof(Step) => "Steps",
            Step when typeof(Operation).IsAssignableFrom(copiedType) => "Operations",
            EventConfiguration when copiedType == typeof(EventStep) => "Steps",
            EventGroup when copiedType == typeof(EventConfiguration) => "Events",
            _ => null,
        };
        return selected.FindChildNamed(child) ?? selected;
    }

    /// <summary>
    /// The template's word outranks the type's: a list type whose template is not a list is treated
    /// as a plain value.
    /// </summary>
    internal static bool ShownAsList(TypeInstanceTracker? tracker) => tracker is not null && (tracker.Template?.IsList ?? tracker.TypeInfo.IsList);

    /// <summary>
    /// A boxed nullable carries its underlying type at run time, so an int must also pass for a
    /// declared int?.
    /// </summary>
    internal static bool Accepts(Type? declared, Type actual) =>
        declared is not null && (declared.IsAssignableFrom(actual) || Nullable.GetUnderlyingType(declared)?.IsAssignableFrom(actual) == true);

    internal static int PositionInParent(TypeInstanceTracker tracker)
    {
        int position = tracker.Parent?.NestedTrackers?.IndexOf(tracker) ?? -1;
        // A tracker missing from its parent's nested trackers falls back to its LocalId: "4" gives
        // 4. Signs and blanks are not accepted, so the result is -1 or a real index.
        if (position < 0 && int.TryParse(tracker.LocalId, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) position = index;
        return position;
    }

    internal static ProcedureViewer? CurrentViewer => ProcedureViewer.InUse;

    // False when a text field is being edited: its own copy applies and nothing else happens.
    private bool TryCopy(TypeInstanceTracker tracker)
    {
        // The earlier copy is dropped before the text field check, so copying inside a text field
        // also ends it.
        Forget();
        if (IsTextFieldEdited(tracker)) return false;
        UIEnvironment.Clipboard.Text = "";
        _copiedWholeList = false;
        var viewer = CurrentViewer;
        // The order of the cases decides what is copied. The parent is tested before the row's own
        // type, so a list that is itself an element of another list is copied as that one element,
        // not as its contents.
        if (_targetReferenceHandler.HandleCopy(tracker, viewer, out var type, out var json))
        {
            (_copiedType, _lastCopiedJson, _listCopy) = (type, json, true);
        }
        else if (tracker.Parent is { TypeInfo.IsList: true } parent && parent.Value is IList elements)
        {
            int index = PositionInParent(tracker);
            Log.Info("[CopyCutPasteHandler] Copying index " + index + " from a list");
            _copiedType = parent.TypeInfo.ChildType;
            _lastCopiedJson = CopyInfo.PrepareForCopyOrCut(elements, _copiedType!, new[] { index }, viewer);
            _listCopy = true;
        }
        else if (tracker.TypeInfo.IsList)
        {
            // An empty list leaves the JSON null after the Forget above, so Cut builds no delete
            // record although this returns true.
            if (tracker.Value is not IList { Count: > 0 } all) return true;
            Log.Info("[CopyCutPasteHandler] Copying all " + all.Count + " indices from a list");
            _copiedType = tracker.TypeInfo.ChildType;
            _lastCopiedJson = CopyInfo.PrepareForCopyOrCut(all, _copiedType!, Enumerable.Range(0, all.Count), viewer);
            _listCopy = _copiedWholeList = true;
        }
        else
        {
            Log.Info("[CopyCutPasteHandler] Copying simple type  " + tracker.DisplayType);
            _copiedType = tracker.DisplayType;
            _lastCopiedJson = JsonHelper.ToJson<object?>(tracker.Value);
            _listCopy = false;
        }
        // The new Guid makes each tag unique, so a tag from an earlier copy no longer matches,
        // even for the same type.
        _copyTag = TagPrefix + _copiedType?.Name + " UID " + Guid.NewGuid().ToString("D");
        UIEnvironment.Clipboard.Text = _copyTag;
        return true;
    }

    private void PasteOwnCopy(TypeInstanceTracker chosen, TypeInstanceTracker anchor, TypeInstanceTracker? toList, int index)
    {
        if (_lastCopiedJson is null || _copiedType is null) return;
        if (!_listCopy)
        {
            // The value is read from the JSON again at each paste, so repeated pastes do not
            // insert the same instance twice.
            RecordSingle(chosen, toList, index, JsonHelper.FromJson(_lastCopiedJson, _copiedType, Procedure.GetProcedureDeserializeSettings()));
            return;
        }
        // A list copy can only be inserted, never set, so the chosen row or its parent must be a
        // list.
        if (!ShownAsList(chosen) && !ShownAsList(chosen.Parent)) return;
        if (toList is null)
        {
            Log.Error("[CopyCutPasteHandler] Trying to paste list but toList is null");
            return;
        }
        string? prepared = CopyInfo.PrepareForPaste(_lastCopiedJson, index, IdSetFor(toList), out var info, toList);
        if (prepared is null || info?.ObjectType is not { } elementType) return;
        var listElementType = toList.TypeInfo.ChildType;
        // The list may be declared with a base type: elements of a subclass are accepted,
        // unrelated ones are refused with a warning.
        if (listElementType is null || !listElementType.IsAssignableFrom(elementType))
        {
            Log.Warning("[CopyCutPasteHandler] Trying to paste type " + elementType + " into list of " + listElementType);
            return;
        }
        if (elementType == typeof(TargetReference) || elementType == typeof(ColliderDescription))
        {
            // The handler gets the record builder as a callback, so its inserts take the same path
            // and share one chain through isFirstAction.
            _targetReferenceHandler.HandlePaste(info, anchor, toList, BuildAndRecordPasteAction);
            return;
        }
        bool isFirst = true;
        BuildAndRecordPasteAction(toList, prepared, ref isFirst);
    }

    /// <summary>
    /// The text is read as an element when the chosen row sits in a list, otherwise as the row's
    /// own value type. Once it yields a value, the kept copy is given up; text that yields null
    /// leaves it alone.
    /// </summary>
    private void PasteOutsideText(string text, TypeInstanceTracker chosen, TypeInstanceTracker? toList, int index)
    {
        var type = ShownAsList(chosen.Parent) ? chosen.Parent!.TypeInfo.ChildType : chosen.ValueType;
        if (type is null) return;
        var value = JsonConvert.DeserializeObject(text, type, Procedure.GetProcedureDeserializeSettings());
        if (value is null) return;
        RecordSingle(chosen, toList, index, value);
        (_copiedType, _lastCopiedJson) = (null, null);
    }

    private static void RecordSingle(TypeInstanceTracker chosen, TypeInstanceTracker? toList, int index, object? value)
    {
        if (value is null || chosen.Window?.UndoStack is not { } stack) return;
        var setup = chosen.Window.Manager.Editor?.CurrentWindowSetup;
        // Outside a list the value replaces the row's own; with a list on either level it is
        // inserted at the index instead. The type is checked first in both cases, so a mismatch is
        // logged and records nothing.
        if (!ShownAsList(chosen) && !ShownAsList(chosen.Parent))
        {
            if (!Accepts(chosen.ValueType, value.GetType()))
            {
                Log.Error(Topic + "Cannot set value on selected element.");
                return;
            }
            stack.RecordAndPerformAction(new SetActionRecord(chosen, value, setup), false);
            return;
        }
        var elementType = toList?.TypeInfo.ChildType;
        if (elementType is null || !Accepts(elementType, value.GetType()))
        {
            Log.Error(Topic + "Cannot insert copied element in in list.");
            return;
        }
        stack.RecordAndPerformAction(new InsertActionRecord(toList, elementType, index, value, false, setup), false);
    }

    internal static void BuildAndRecordPasteAction(TypeInstanceTracker toList, string preparedInfo, ref bool isFirstAction)
    {
        var record = new InsertActionRecord(toList, preparedInfo, false, toList.Window?.Manager.Editor?.CurrentWindowSetup);
        if (!record.Valid || toList.Window?.UndoStack is not { } stack) return;
        stack.RecordAndPerformAction(record, !isFirstAction);
        // Cleared only after a record was handed to the stack. If the first of three inserts is
        // invalid, the second still starts the chain and the third joins it.
        isFirstAction = false;
    }

    // The running procedure's identifiers; without one, those of the edited document.
    internal static ProcedureIDSet IdSetFor(TypeInstanceTracker toList)
    {
        var player = CurrentViewer?.procedurePlayer;
        if (player is not null && player && player.IDSet is { } live) return live;
        // A window whose root is not a procedure gets the ids of an empty one, so callers receive
        // a set in every case.
        var procedure = toList.Window?.UndoStack?.RootObject as Procedure ?? new Procedure();
        var set = new ProcedureIDSet(procedure, null);
        // Only the ids in use are noted: the document itself must not change outside a record.
        set.TraverseID(procedure, (ids, obj, uid, field, _, _, _) =>
        {
            if (!string.IsNullOrEmpty(uid)) ids.RegisterPrefixedId(uid, obj, field);
            return uid;
        });
        return set;
    }

    /// <summary>
    /// Being selected is not enough: only a focused input field holds back copy and paste.
    /// </summary>
    private static bool IsTextFieldEdited(TypeInstanceTracker tracker) =>
        tracker.Window?.Manager.CurrentlySelectedInputField is { } field && field && field.IsFocused;

    /// <summary>
    /// The tag is kept on purpose of the comparison in Paste: a clipboard that still holds it leads
    /// to PasteOwnCopy, which stops at the null JSON, and the tag is not parsed as outside text.
    /// </summary>
    private void Forget()
    {
        _copiedType = null;
        _lastCopiedJson = null;
        _targetReferenceHandler.Clear();
    }
}
