using Talven.Engine;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Whether a peer's state arriving now may have crossed this copy's own on the way. One that did was applied here
/// after this copy's, but before it by everyone else, so the caller has the host settle it.
/// </summary>
public sealed class CrossedStateCheck
{
    private readonly double _window;
    private double _sentAt = double.NegativeInfinity;

    /// <param name="window">The longest travel time taken into account, in seconds.</param>
    public CrossedStateCheck(double window) => _window = window;

    /// <summary>This copy sent its state now.</summary>
    public void Sent() => _sentAt = Time.RealtimeSinceStartupAsDouble;

    /// <summary>A peer's state arrived: true when it came soon after this copy's own; either way the send is forgotten.</summary>
    public bool Arrived()
    {
        bool crossed = Time.RealtimeSinceStartupAsDouble - _sentAt <= _window;
        _sentAt = double.NegativeInfinity;
        return crossed;
    }
}
