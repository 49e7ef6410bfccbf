/*
 * Stands in for a player's avatar: GetTransformValues returns whatever Pose a test has set, while
 * the poses and pointer changes passed in are appended to Shown and Pointers in call order. Names
 * and colours are ignored, and the hand trackers are null.
 */
using Talven.Engine;
using Talven.Multiplayer.Players;

namespace Talven.Tests.Multiplayer.Players;

/// <summary>An avatar that sends a set pose and records what it is shown and told.</summary>
public sealed class RecordingAvatar : Component, IPlayerAvatar
{
    public TransformPackage Pose = TransformPackage.CreateNew(false);
    public List<TransformPackage> Shown { get; } = new();
    public List<(bool Right, bool Show)> Pointers { get; } = new();

    public void UpdateTransformValues(TransformPackage newTransformValues) => Shown.Add(newTransformValues);
    public TransformPackage GetTransformValues() => Pose;
    public Transform? GetTransform() => Transform;
    public SceneObject? CurrentInstantiatedAvatarModel { get; set; }
    public void SetPlayerName(string name) { }
    public void SetColor(Color color) { }
    public SceneObject? HeadTrackerObject => SceneObject;
    public SceneObject? LeftHandTrackerObject => null;
    public SceneObject? RightHandTrackerObject => null;
    /// <summary>
    /// The player is not kept, so entries made for different players look alike.
    /// </summary>
    public void ControllerPointerDisplayUpdated(bool right, bool show, NetworkedPlayer networkedPlayer) => Pointers.Add((right, show));
}
