using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Avatars;

/// <summary>
/// A participant's avatar holder on its networked player. So far it keeps the participant and the avatar built for
/// it; the pose, the name display and the voice indicator come with the avatar controller's own work.
/// </summary>
public class TalvenAvatarController : Component
{
    private TalvenAvatar? _avatar;

    /// <summary>The room service's participant this controller shows.</summary>
    public RoomPlayer? NetworkPlayer { get; set; }

    public TalvenAvatar? Avatar => _avatar;

    /// <summary>The avatar becomes a child of the controller; one given before is destroyed.</summary>
    public void SetAvatar(TalvenAvatar newAvatar)
    {
        if (_avatar && _avatar != newAvatar) Destroy(_avatar!.SceneObject);
        _avatar = newAvatar;
        newAvatar.Transform.SetParent(Transform, false);
    }
}
