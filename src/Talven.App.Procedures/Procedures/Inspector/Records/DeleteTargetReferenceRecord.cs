/*
 * Adds a selection step to the inherited delete, keeping its own copy of the given address so that
 * each Do can suggest the same entry.
 */
namespace Talven.Procedures.Inspector;

/// <summary>Deletes a target reference and then selects another entry (its placeholder), also after redo.</summary>
public class DeleteTargetReferenceRecord : DeleteActionRecord
{
    private readonly List<string>? _selectAfter;

    public DeleteTargetReferenceRecord(TypeInstanceTracker? tracker, List<string>? selectAfterAddress, WindowSetup? currentWindowSetup = null)
        : base(tracker, currentWindowSetup) => _selectAfter = selectAfterAddress is null ? null : new List<string>(selectAfterAddress);

    public override void Do()
    {
        // The delete runs first, so this suggestion follows it; a null or empty address adds none.
        base.Do();
        if (_selectAfter is { Count: > 0 }) ActionSuggestsSelect(new List<string>(_selectAfter), FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll);
    }
}
