namespace Talven.Procedures.Player;

public partial class ProcedurePlayer
{
    /// <summary>Whether the player lock is free now: taken without waiting and given back at once.</summary>
    public bool CouldHaveGrabbedLock()
    {
        if (!_playerLock.Wait(0)) return false;
        _playerLock.Release();
        return true;
    }
}
