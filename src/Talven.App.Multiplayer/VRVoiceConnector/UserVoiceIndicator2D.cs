using Talven.Engine;
using Talven.Engine.UI;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.VRVoiceConnector;

/// <summary>The speaking indicator in a participant's list entry; a participant whose microphone is off shows muted.</summary>
public class UserVoiceIndicator2D : UserVoiceLevelIndicator
{
    [SerializeField] internal Image? _voiceSprite;

    private RoomPlayer? _player;
    private NetworkedPlayer? _networkedPlayer;

    /// <summary>The participant the entry shows; set by the list.</summary>
    public NetworkedPlayer? Player
    {
        get => _networkedPlayer;
        set
        {
            _networkedPlayer = value;
            FindVoice(value);
            _player = value ? value!.NetworkPlayer : null;
        }
    }

    protected override bool IsMuted =>
        _player is null || !_player.CustomProperties.TryGetValue(PlayerAudio.PLAYERAUDIOKEY_MICON, out var on) || on is not true;

    protected override void FindMissingVoice()
    {
        if (_networkedPlayer) FindVoice(_networkedPlayer);
    }

    protected override void SetPicture(Sprite? picture)
    {
        if (_voiceSprite is not null) _voiceSprite.Sprite = picture;
    }
}
