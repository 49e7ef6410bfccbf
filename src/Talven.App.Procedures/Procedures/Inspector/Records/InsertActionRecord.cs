using System.Collections;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Files;

namespace Talven.Procedures.Inspector;

/// <summary>Inserts elements, kept as packed copy text, into a list; undo takes them out again.</summary>
public class InsertActionRecord : InsertOrDeleteAction
{
    private readonly List<string>? _listAddress;
    private readonly string? _insertInfo;
    private readonly List<string>? _elementAddress;

    // The text as read at construction, for the first insert only: its objects end up in the list.
    private CopyInfo? _firstUnpacked;

    /// <param name="index">Where the element goes; the end of the list when not given.</param>
    /// <param name="childObject">The element; a new one of <paramref name="childType"/> when null.</param>
    public InsertActionRecord(TypeInstanceTracker? listTracker, Type childType, int? index, object? childObject, bool expandAfterInsert,
        WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        if (Open(listTracker, expandAfterInsert) is not { } list) return;
        int at = index is { } given ? Math.Clamp(given, 0, list.Count) : list.Count;
        if (childObject is null)
        {
            childObject = CreateObjectOfType(childType);
            NewlyAdded = true;
            if (childObject is null)
            {
                Log.Error(UndoStack.Topic + "Could not create object of type " + childType);
                return;
            }
        }
        _insertInfo = CopyInfo.PrepareInsertOfNewObject(at, childObject, childType);
        (_listAddress, _elementAddress) = Init(listTracker, _insertInfo);
    }

    /// <summary>Appends the given element.</summary>
    public InsertActionRecord(TypeInstanceTracker? listTracker, Type childType, object? childObject, bool expandAfterInsert,
        WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        if (Open(listTracker, expandAfterInsert) is not { } list) return;
        _insertInfo = CopyInfo.PrepareInsertOfNewObject(list.Count, childObject, childType);
        (_listAddress, _elementAddress) = Init(listTracker, _insertInfo);
    }

    /// <summary>Inserts prepared packed copy text (a paste: fresh identifiers, positions set for this list).</summary>
    public InsertActionRecord(TypeInstanceTracker? toListTracker, string insertInfo, bool expandAfterInsert, WindowSetup? currentWindowSetup = null)
        : base(currentWindowSetup)
    {
        Log.Info(UndoStack.Topic + "Insert new element called");
        ExpandAfterInsert = expandAfterInsert;
        if (string.IsNullOrEmpty(insertInfo))
        {
            Log.Error(UndoStack.Topic + "Nothing to insert");
            return;
        }
        _insertInfo = insertInfo;
        (_listAddress, _elementAddress) = Init(toListTracker, insertInfo);
    }

    public bool ExpandAfterInsert { get; set; }

    public override void Do()
    {
        var unpacked = _firstUnpacked;
        _firstUnpacked = null;
        InsertInfo(_listAddress!, _insertInfo!, ExpandAfterInsert, unpacked);
    }

    public override void Undo()
    {
        _firstUnpacked = null;
        CutInfo(_listAddress!, _insertInfo!);
    }

    public override List<string>? GetElementAddress() => _elementAddress is null ? null : new List<string>(_elementAddress);

    // The opening shared by the constructors that make the copy text themselves: the list must hold a value.
    private IList? Open(TypeInstanceTracker? listTracker, bool expandAfterInsert)
    {
        Log.Info(UndoStack.Topic + "Insert new element called");
        ExpandAfterInsert = expandAfterInsert;
        if (listTracker?.Value is IList list) return list;
        Log.Error(UndoStack.Topic + "Cannot insert element in null list");
        return null;
    }

    private (List<string>?, List<string>?) Init(TypeInstanceTracker? listTracker, string info)
    {
        if (!CheckList(listTracker)) return (null, null);
        // An event step holds a single operation.
        if (listTracker!.Value is IList<Operation> { Count: > 0 } && listTracker.Parent?.Parent?.Value is IList<EventStep>)
        {
            Log.Warning(UndoStack.Topic + "Not allowed to have more than one operation per event step");
            return (null, null);
        }
        var unpacked = CopyInfo.UnpackInfo(info);
        if (unpacked?.LastIndexAsString() is not { } last)
        {
            Log.Error(UndoStack.Topic + "The copy to insert holds no elements");
            return (null, null);
        }
        _window = listTracker.Window;
        var listAddress = listTracker.GetUndoIdChain();
        _firstUnpacked = unpacked;
        SetSelection(listTracker);
        _valid = true;
        return (listAddress, UndoStack.BuildFullAddress(listAddress, last));
    }
}
