/*
 * Looks up the voice of the networked player above it in the hierarchy at Start, and turns the
 * sprite towards the main camera in each LateUpdate.
 */
using Talven.Engine;
using Talven.Multiplayer.Players;

namespace Talven.VRVoiceConnector;

/// <summary>The speaking indicator over a participant's avatar; it turns to face the viewer.</summary>
public class UserVoiceIndicator : UserVoiceLevelIndicator
{
    [SerializeField] internal SpriteRenderer? _voiceSprite;

    private Transform? _cameraTransform;

    protected override void Start()
    {
        FindVoice(GetComponentInParent<NetworkedPlayer>(true));
        _cameraTransform = Camera.Main?.Transform;
    }

    /// <summary>
    /// Follows actual playback: without a playing speaker the participant counts as muted, whatever
    /// the MicOn property says.
    /// </summary>
    protected override bool IsMuted => _speaker is null || !_speaker || !_speaker.IsPlaying;

    protected override void SetPicture(Sprite? picture)
    {
        if (_voiceSprite is not null) _voiceSprite.Sprite = picture;
    }

    protected override void LateUpdate()
    {
        if (_voiceSprite is null || _cameraTransform is null || !_cameraTransform) return;
        _voiceSprite.Transform.LookAt(_cameraTransform);
    }
}
