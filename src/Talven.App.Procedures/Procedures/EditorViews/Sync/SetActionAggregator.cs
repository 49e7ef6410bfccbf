using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// Turns the value changes of one drag into one undo step per row: the drag's records are dropped at its end
/// and replaced by chained records from each row's value before the drag to its last value.
/// </summary>
public class SetActionAggregator
{
    private readonly OrderedDictionary<TypeInstanceTracker, (int Count, string OldJson, string NewJson)> _aggregatedSetActionsMap =
        new(ReferenceEqualityComparer.Instance);

    public int Count => _aggregatedSetActionsMap.Count;

    /// <summary>Notes a change of the row; the caller performs exactly one record for it on the same stack.</summary>
    public void AggregateSetAction(TypeInstanceTracker row, object? value)
    {
        string newJson = JsonHelper.ToJson(value);
        if (_aggregatedSetActionsMap.TryGetValue(row, out var entry))
        {
            _aggregatedSetActionsMap[row] = (entry.Count + 1, entry.OldJson, newJson);
            return;
        }
        _aggregatedSetActionsMap[row] = (1, JsonHelper.ToJson(row.Value), newJson);
    }

    public void RollBackAndPerformAggregatedSetActions()
    {
        if (_aggregatedSetActionsMap.Count == 0) return;
        try
        {
            var stack = _aggregatedSetActionsMap.GetAt(0).Key.Window?.UndoStack;
            if (stack is null)
            {
                Log.Error("[EditView] SetActionAggregator: the dragged row has no undo stack");
                return;
            }
            int total = 0;
            foreach (var entry in _aggregatedSetActionsMap.Values) total += entry.Count;
            // The drag's own records are dropped; when they cannot be, recording again would only stack more.
            if (!stack.SetStackToLevel(stack.CurrentLevel - total)) return;
            for (int i = 0; i < _aggregatedSetActionsMap.Count; i++)
            {
                var (row, (_, oldJson, newJson)) = _aggregatedSetActionsMap.GetAt(i);
                row.Value = JsonHelper.FromJson(oldJson, row.ValueType, stack.DeserializeSettings);
                row.RecordAndPerformSetAction(JsonHelper.FromJson(newJson, row.ValueType, stack.DeserializeSettings), i > 0);
            }
        }
        finally
        {
            _aggregatedSetActionsMap.Clear();
        }
    }
}
