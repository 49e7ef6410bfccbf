namespace Talven.Server.Rooms;

/// <summary>
/// The members of a room whose voice this instance relays: at most a bound at once, each keeping its place while its
/// frames keep coming. Every talker's frame goes to every other member, so the relay's work grows with talkers times
/// members; past the bound a newcomer's frames are dropped (and it is told) instead of every member's messages
/// falling behind. Used under the room's gate only.
/// </summary>
internal sealed class RoomTalkers
{
    /// <summary>How long a talker keeps its place after its last frame: the pauses between words.</summary>
    public const long HoldMilliseconds = 1000;

    private readonly Dictionary<int, long> _lastFrame = new();

    /// <summary>Whether the actor's frame at <paramref name="now"/> (milliseconds) is relayed; it takes a place when one is free.</summary>
    public bool TryTalk(int actor, long now, int max)
    {
        if (max <= 0 || _lastFrame.ContainsKey(actor))
        {
            if (max > 0) _lastFrame[actor] = now;
            return true;
        }
        if (_lastFrame.Count >= max)
            foreach (var (talker, last) in _lastFrame)
                if (now - last > HoldMilliseconds)
                    _lastFrame.Remove(talker);
        if (_lastFrame.Count >= max)
            return false;
        _lastFrame[actor] = now;
        return true;
    }

    /// <summary>A member that left gives its place back at once.</summary>
    public void Leave(int actor) => _lastFrame.Remove(actor);
}
