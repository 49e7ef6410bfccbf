using Talven.Procedures.EditorViews;

namespace Talven.Procedures.Player;

public partial class ProcedurePlayer
{
    private EditHighlighting? _editHighlights;

    /// <summary>The builder's highlighting of the player's objects, coloured by the player's highlight settings; none on a player without it.</summary>
    public EditHighlighting? EditHighlights
    {
        get
        {
            if (_editHighlights is { IsDestroyed: false }) return _editHighlights;
            _editHighlights = GetComponent<EditHighlighting>();
            _editHighlights?.Init(HighlightSettings);
            return _editHighlights;
        }
    }

    /// <summary>Whether the player lock is free now: taken without waiting and given back at once.</summary>
    public bool CouldHaveGrabbedLock()
    {
        if (!_playerLock.Wait(0)) return false;
        _playerLock.Release();
        return true;
    }
}
