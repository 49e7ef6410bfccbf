/*
 * Builds avatars from the application's own templates and checks them as the room would use them.
 * The constructor sets up an offline room client, an initialised manager and a controller placed
 * under a networked player. Built then has the manager assemble an avatar for that controller and
 * waits until it is ready. From there the tests feed in a tracked pose, set hand poses or add a
 * voice object, step the host and read the result from the scene. All of them share the one host
 * and its scene objects, so disposal ends the client first and the host last.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.VRVoiceConnector;

namespace Talven.Tests.Avatars;

/// <summary>The avatar templates as the room uses them: the neutral avatar on the other-participant template, posed by a package.</summary>
public sealed class AvatarAssetsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order and before the constructor body, so the host exists
    /// by the time the first scene object is created.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly RoomClient _client = new(new RoomClientSettings { OfflineMode = true });
    private readonly TalvenAvatarManager _manager;
    private readonly TalvenAvatarController _controller;

    public AvatarAssetsTests()
    {
        _manager = AvatarAssets.BuildManager(new SceneObject("Network").Transform, _client);
        _manager.Initialize();
        var player = new SceneObject("Networked Player");
        player.AddComponent<NetworkView>().Client = _client;
        player.AddComponent<NetworkedPlayer>();
        // The controller is instantiated beneath the player because the participant is looked up
        // through its parents; elsewhere in the scene it would find none.
        _controller = EngineObject.Instantiate(AvatarAssets.OtherParticipantTemplate(), player.Transform).GetComponent<TalvenAvatarController>()!;
    }

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Registers a setting for actor 7 before starting the routine that builds its avatar. The
    /// routine fills in the controller's avatar along the way, so the wait checks for one before
    /// reading its load state.
    /// </summary>
    private TalvenAvatar Built()
    {
        _manager.NewAvatarSetting(7, null);
        _manager.StartRoutine(_manager.InitializeAvatar(7, _controller, false));
        _host.RunUntil(() => _controller.Avatar is { } a && a.State.LoadState.Value == TalvenAvatar.LoadingState.Ready, 1000, "the avatar built");
        return _controller.Avatar!;
    }

    [Fact]
    public void The_map_holds_the_fourteen_editor_categories_and_stubble_each_by_its_own_word()
    {
        // The order counts as well as the words, since the two sequences are compared element by
        // element.
        string[] words = ["hat", "glasses", "gloves", "shirt", "earmuffs", "mask", "facestructure", "hair", "eyes", "beard", "vest", "suit", "underglove", "shoes", "stubble"];
        Assert.Equal(words, _manager.EquipmentMap.Select(e => e.CategoryName));
        foreach (var entry in _manager.EquipmentMap)
            Assert.Equal(["|tvq|avatar|" + entry.CategoryName], entry.CategoryTags);
        // Both sides are sorted before comparison, so a type that is missing from the map or
        // entered twice fails, whatever its position.
        Assert.Equal(Enum.GetValues<EquipmentType>().Where(t => t != EquipmentType.Undefined).Order(), _manager.EquipmentMap.Select(e => e.EType).Order());
    }

    [Fact]
    public void A_bare_avatar_is_ready_in_its_own_materials_and_a_pose_puts_its_eyes_at_the_tracked_eye()
    {
        var avatar = Built();
        Assert.Same(_controller.Transform, avatar.Transform.Parent);
        // Only active renderers are looked at. One still in the grey loading material would mean
        // that the ready avatar had not been given its own materials back.
        foreach (var renderer in avatar.AvatarModel!.GetComponentsInChildren<Renderer>(false))
            Assert.NotEqual("Avatar Grey", renderer.SharedMaterial!.Name);
        Assert.NotNull(TalvenAvatar.FindDeep(avatar.Transform, TalvenAvatar.HipsBone));
        Assert.NotNull(TalvenAvatar.FindDeep(avatar.Transform, TalvenAvatar.NeckBone));
        // Inactive objects are included, so both hand meshes are counted even when one is hidden.
        Assert.Equal(2, avatar.SceneObject.GetComponentsInChildren<Transform>(true).Count(t => t.SceneObject.Name == TalvenAvatar.HandMeshName));

        _host.Step();
        var eye = new Vector3(1f, 1.7f, 2f);
        var package = TransformPackage.CreateNew(false);
        package.HeadPosition = eye;
        package.HeadRotation = Quaternion.Identity;
        package.LeftHandPosition = eye + new Vector3(-0.25f, -0.3f, 0.4f);
        package.RightHandPosition = eye + new Vector3(0.25f, -0.3f, 0.4f);
        package.LeftHandRotation = package.RightHandRotation = Quaternion.Identity;
        // The package only takes visible effect with the following step. The controller itself
        // then stands exactly at the tracked eye, (1, 1.7, 2).
        _controller.UpdateTransformValues(package);
        _host.Step();
        Assert.Equal(eye, _controller.Transform.Position);
        // The estimated eyes sit at the tracked eye, moved by the fixed adjustment.
        var eyes = avatar.EstimateEyePos();
        Assert.InRange(Vector3.Distance(eyes - avatar.EyeAdjustment, eye), 0f, 0.01f);
        Assert.True(avatar.RightHandTrackerObject!.ActiveInHierarchy);
        // The right hand was given as an offset from the eye, so its tracker belongs at (1.25,
        // 1.4, 2.4) in world space.
        Assert.Equal(package.RightHandPosition, avatar.RightHandTrackerObject.Transform.Position);
        var shirt = TalvenAvatar.FindDeep(avatar.Transform, "Shirt")!.GetComponent<Renderer>()!;
        Assert.True(shirt.Enabled && shirt.SceneObject.ActiveInHierarchy);
        // With the eye at height 1.7, a shirt centred between 0.9 and 1.6 shows that the body
        // hangs below the head and was not left at the origin or lifted to eye level.
        Assert.InRange(shirt.Bounds.Center.Y, 0.9f, 1.6f);
    }

    /// <summary>
    /// The rows come from the enum itself, so a pose added later is tested without a change here,
    /// and fails if its clip does not reach the angle given by FingerCurl.
    /// </summary>
    public static TheoryData<HandPose> Poses => new(Enum.GetValues<HandPose>());

    [Theory]
    [MemberData(nameof(Poses))]
    public void Each_hand_pose_curls_both_hands_fingers_by_its_own_clip(HandPose pose)
    {
        var avatar = Built();
        var package = TransformPackage.CreateNew(false);
        package.HeadPosition = new Vector3(0f, 1.7f, 0f);
        package.HeadRotation = package.LeftHandRotation = package.RightHandRotation = Quaternion.Identity;
        package.LeftHandPosition = new Vector3(-0.25f, 1.4f, 0.4f);
        package.RightHandPosition = new Vector3(0.25f, 1.4f, 0.4f);
        _controller.UpdateTransformValues(package);
        _host.Step();
        // From a pose far from the one asked for, so each clip has to move the finger.
        var start = pose == HandPose.Grab ? HandPose.Point : HandPose.Grab;
        foreach (var hand in new[] { avatar.LeftHand!, avatar.RightHand! })
        {
            // The same bone name serves both hands. The search starts at each hand's own
            // transform, so it finds that hand's finger.
            var finger = TalvenAvatar.FindDeep(hand.Transform, "hands:R_Index1")!;
            hand.AvatarHandPoseHandler!.SetPose(start, true, true);
            // The starting pose must really be reached first; otherwise the second wait could
            // succeed on a finger that never moved.
            _host.RunUntil(() => Curl(finger, AvatarAssets.FingerCurl(start)), 120, "the starting pose held");
            hand.AvatarHandPoseHandler.SetPose(pose, false, true);
            _host.RunUntil(() => Curl(finger, AvatarAssets.FingerCurl(pose)), 120, pose + " reached");
        }
    }

    /// <summary>
    /// Compares the finger's local rotation with a turn of the given degrees about X. The absolute
    /// value is needed because a quaternion and its negative are the same rotation. A limit of
    /// 0.9999 allows about 1.6 degrees of difference, as twice the arc cosine of 0.9999 is roughly
    /// 0.028 radians.
    /// </summary>
    private static bool Curl(Transform finger, float degrees) =>
        Quaternion.Dot(finger.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f)) is var d && MathF.Abs(d) > 0.9999f;

    [Fact]
    public void Each_avatar_gets_its_own_speaking_indicator_under_its_icons_bound_to_the_participant()
    {
        var player = _controller.SceneObject.GetComponentInParent<NetworkedPlayer>(true);
        Assert.NotNull(player);
        var avatar = Built();
        var indicator = _controller.VoiceIndicator!;
        Assert.Same(avatar.IconParent, indicator.Transform.Parent);
        // Single, with inactive objects included, rules out a second indicator left behind
        // elsewhere in the avatar.
        Assert.Single(avatar.SceneObject.GetComponentsInChildren<UserVoiceIndicator2D>(true));
        Assert.Equal(player, indicator.Player);
        Assert.NotNull(indicator._muteAudio);
    }

    [Fact]
    public void The_preview_texture_takes_the_richest_format_the_back_end_blends_into_and_the_hands_switch_probes()
    {
        var texture = AvatarCameraBox.GetTexture(64, 32);
        Assert.Equal(RenderTextureFormat.ARGB32, texture.Format);
        Assert.Equal(24, texture.Depth);
        Assert.True(texture.SRGB);

        var hand = Built().RightHand!.AvatarHandVisuals!;
        // Mode 0 switches light probes off and mode 1 blends them. Both are set in turn, so the
        // result cannot just be the renderer's initial value.
        hand.SetLightProbeMode(0);
        Assert.Equal(LightProbeUsage.Off, hand.HandRenderer!.LightProbeUsage);
        hand.SetLightProbeMode(1);
        Assert.Equal(LightProbeUsage.BlendProbes, hand.HandRenderer.LightProbeUsage);
    }

    [Fact]
    public void A_voice_object_that_arrives_after_the_avatar_is_still_heard_by_its_indicator()
    {
        var player = _controller.SceneObject.GetComponentInParent<NetworkedPlayer>(true)!;
        var indicator = Built().SceneObject.GetComponentInChildren<UserVoiceIndicator2D>(true)!;
        // The indicator runs for 20 steps with no voice in the scene, so it has already come up
        // empty before the voice object appears.
        _host.Step(20);
        Assert.Equal(0f, indicator.clipLoudness);

        var voice = new SceneObject("Voice");
        // The voice goes under the player, not under the avatar, so the indicator has to find it
        // through the participant.
        voice.Transform.SetParent(player.Transform, false);
        voice.AddComponent<AudioSource>();
        var speaker = voice.AddComponent<Talven.Platform.Voice.VoiceSpeaker>();
        // The new components get one step before the clip is read. The clip is taken from the
        // speaker's source if it has one, otherwise from the audio source added above.
        _host.Step();
        var clip = (speaker.Source ?? voice.GetComponent<AudioSource>()!).Clip!;
        // A constant signal of 0.01 averages 0.01 in magnitude, so waiting for more than 0.005
        // leaves half the level as margin.
        clip.SetData(Enumerable.Repeat(0.01f, clip.Samples).ToArray(), 0);
        _host.RunUntil(() => indicator.clipLoudness > 0.005f, 60, "the late voice heard");
    }
}
