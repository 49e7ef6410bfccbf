using System.Numerics;
using Talven.Engine;

namespace Talven.Multiplayer.Players;

/// <summary>What a networked player reads and drives of the avatar that stands for its participant.</summary>
public interface IPlayerAvatar
{
    void UpdateTransformValues(TransformPackage newTransformValues);
    TransformPackage GetTransformValues();
    Transform? GetTransform();
    SceneObject? CurrentInstantiatedAvatarModel { get; set; }
    void SetPlayerName(string name);
    void SetColor(Color color);
    SceneObject? HeadTrackerObject { get; }
    SceneObject? LeftHandTrackerObject { get; }
    SceneObject? RightHandTrackerObject { get; }
    void ControllerPointerDisplayUpdated(bool right, bool show, NetworkedPlayer networkedPlayer);
}

/// <summary>Converts one pose between spaces; the result tells whether it could.</summary>
public delegate bool SpaceConverter(Vector3 fromPosition, Quaternion fromRotation, Vector3 fromScale,
    out Vector3 toPosition, out Quaternion toRotation, out Vector3 toScale);
