using System.Numerics;
using Talven.Avatars;
using Talven.Avatars.Hands;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Assets;

/// <summary>
/// The headset's own hands: the local avatar hands, the trigger that poses them from what their pointers do, and
/// the poses the pointers themselves suggest.
/// </summary>
public static class HandAssets
{
    /// <summary>Where the near-click sphere sits for a pose, on the right hand (the left mirrors it).</summary>
    private static readonly (string Name, Vector3 Local, float Radius)[] NearClickSpheres =
    [
        (XrKit_SpherePointer_NearClick.DefaultPoseName, Vector3.Zero, 0.07f),
        (nameof(HandPose.Point), new Vector3(0.01f, -0.01f, 0.09f), 0.02f),
        (nameof(HandPose.Pinch), new Vector3(0.02f, -0.01f, 0.06f), 0.03f),
        (nameof(HandPose.Grab), new Vector3(0f, -0.02f, 0.02f), 0.06f),
    ];

    /// <summary>The local avatar hands and the pose trigger; the platform root initialises both.</summary>
    public static (HandSpawnerAndTracker Hands, XrKit_HandPoseTrigger Poses) AddLocalHands()
    {
        var hands = new SceneObject("Local Hands").AddComponent<HandSpawnerAndTracker>();
        hands._avatarTemplate = AvatarAssets.NeutralAvatarTemplate().SceneObject;
        hands._handLeftPosOffset = new Vector3(0f, 0.05f, 0.03f);
        hands._handRightPosOffset = new Vector3(0f, 0.05f, 0.03f);
        var poses = new SceneObject("Hand Pose Trigger").AddComponent<XrKit_HandPoseTrigger>();
        return (hands, poses);
    }

    /// <summary>
    /// A pointer template's own pose: <paramref name="focus"/> on anything it focuses, <paramref name="down"/> while
    /// <paramref name="action"/> is pressed on it.
    /// </summary>
    public static XrKit_PointerHandPoseConfigurations AddPointerPoses(SceneObject pointerTemplate, HandPose focus, InputAction action, HandPose down)
    {
        var poses = pointerTemplate.AddComponent<XrKit_PointerHandPoseConfigurations>();
        var configuration = new HandPoseConfiguration { _focusStayPose = focus };
        configuration._pointerDownHandPoses.Add(new PointerDownHandPoseConfiguration(action, down));
        poses._data.Add(new XrKit_PointerHandPoseConfigurations.Data { _layerMask = LayerMask.Everything, _handPoseConfiguration = configuration });
        return poses;
    }

    /// <summary>The near-click pointer's spheres per pose, kept inactive: only their places and sizes count.</summary>
    public static void AddNearClickPoses(XrKit_SpherePointer_NearClick pointer)
    {
        var setups = SceneObject.CreateTemplate("Pose Setups");
        setups.Transform.SetParent(pointer.Transform, false);
        setups.SetActive(false);
        foreach (var (name, local, radius) in NearClickSpheres)
        {
            var sphere = SceneObject.CreateTemplate(name);
            sphere.Transform.SetParent(setups.Transform, false);
            sphere.Transform.LocalPosition = local;
            sphere.AddComponent<SphereCollider>().Radius = radius;
        }
        pointer._poseSetups = setups.Transform;
    }
}
