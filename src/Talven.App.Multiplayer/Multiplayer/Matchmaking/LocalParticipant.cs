using Talven.Content.Spaces;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>The local participant of one engine host, read from its matchmaker and its rig each time it is asked.</summary>
public sealed class LocalParticipant : ILocalParticipant
{
    private readonly Func<IMatchMaker?> _matchMaker;
    private readonly Func<IPlayerRig?> _rig;

    /// <param name="matchMaker">The host's matchmaker, none before it is made.</param>
    /// <param name="rig">The rig of the scenes now.</param>
    public LocalParticipant(Func<IMatchMaker?> matchMaker, Func<IPlayerRig?> rig)
    {
        _matchMaker = matchMaker;
        _rig = rig;
    }

    public IPlayerRig? Rig => _rig();

    public string? DisplayName
    {
        get
        {
            try
            {
                return _matchMaker()?.UserDisplayName;
            }
            catch (NotImplementedException)
            {
                // A matchmaker without a room service has no name to give.
                return null;
            }
        }
    }
}
