namespace Talven.Common.Multiplayer;

/// <summary>
/// Whether a peer's state arriving now crossed this copy's own on the way: it reached the server before this copy's
/// latest one, so everyone else applied it first and this copy last; the caller has the host settle it. The server's
/// order decides, never a time (a loaded machine's relay takes as long as it takes): each state sent comes back to its
/// sender through the server, and a peer's state that arrives before the last of them did cross.
/// </summary>
public sealed class CrossedStateCheck
{
    private int _onTheWay;

    /// <summary>One of this copy's own states is still on its way through the server.</summary>
    public bool IsOnTheWay => _onTheWay > 0;

    /// <summary>This copy sent its state now.</summary>
    public void Sent() => _onTheWay++;

    /// <summary>One of this copy's own states came back through the server: what peers sent after it arrives after it.</summary>
    public void Relayed()
    {
        if (_onTheWay > 0) _onTheWay--;
    }

    /// <summary>A peer's state arrived: true when it crossed one of this copy's own.</summary>
    public bool Arrived() => IsOnTheWay;
}
