using Talven.Multiplayer.Matchmaking;
using Talven.Engine;

namespace Talven.Multiplayer.Players;

/// <summary>Tints each new participant's avatar from a table of eight, by actor number.</summary>
public sealed class PlayerAvatarColorController : Component
{
    public static readonly Color[] UniqueColors = MultiplayerColorManager.Table(
        0, 0, 255, 255, 0, 0, 255, 215, 0, 199, 21, 133, 0, 255, 0, 0, 255, 255, 0, 100, 0, 30, 144, 255);

    [SerializeField] internal IMatchMaker? _networkMatchMaker;
    private IMatchMaker? _subscribed;

    protected override void Start()
    {
        _networkMatchMaker ??= MatchMakerReference.Implementation;
        _subscribed = _networkMatchMaker;
        if (_subscribed is not null) _subscribed.EventNewNetworkedPlayerJoined += OnNewNetworkedPlayer;
    }

    private void OnNewNetworkedPlayer(NetworkedPlayer player)
    {
        if (player.NetworkPlayer is not { } owner) return;
        player.GetTrackedPlayer()?.SetColor(GetUniqueColor(owner.ActorNumber - 1));
    }

    /// <summary>Entry id modulo seven: the table's last entry is never chosen, as the avatars have always been coloured.</summary>
    public static Color GetUniqueColor(int id) => UniqueColors[((id % (UniqueColors.Length - 1)) + UniqueColors.Length - 1) % (UniqueColors.Length - 1)];

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.EventNewNetworkedPlayerJoined -= OnNewNetworkedPlayer;
    }
}
