using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Avatars;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Players;

namespace Talven.Benchmarks.Avatars;

/// <summary>
/// Nine remote avatars on a headless frame (each placed from a pose package and its hands decided), the same with
/// nine copies of the neutral avatar (skinned body, both hands animating their poses), and a rebuild request over ten
/// avatars whose ids did not change. The neutral frame deforms eighteen skins and samples eighteen hand animators:
/// once warm it allocates nothing (the skins bake into buffers they keep, the clips look their paths up in place).
/// </summary>
[MemoryDiagnoser]
public class AvatarFrameBenchmark
{
    private sealed class NoEquipment : IAvatarEquipmentSource
    {
        public Task<(List<BackendFileInfo> List, TalvenHttpError? Error)> FetchRecords(List<string> ids) =>
            Task.FromResult((new List<BackendFileInfo>(), (TalvenHttpError?)null));

        public Task<SceneObject?> LoadModel(BackendFileInfo record) => Task.FromResult<SceneObject?>(null);
    }

    private EngineTestHost? _host;
    private TalvenAvatarManager? _manager;
    private readonly List<TalvenAvatarController> _controllers = new();

    /// <summary>Nine copies of the neutral avatar in place of the nine bare rigs.</summary>
    [Params(false, true)]
    public bool NeutralAvatars;
    private TransformPackage _package;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        _manager = new SceneObject("Avatars").AddComponent<TalvenAvatarManager>();
        _manager.Initialize();
        _manager.EquipmentSource = new NoEquipment();
        for (int i = 0; i < 10; i++)
        {
            var root = new SceneObject("Avatar " + i);
            var body = new SceneObject("Body");
            body.Transform.SetParent(root.Transform, false);
            var head = new SceneObject("Head");
            head.Transform.SetParent(body.Transform, false);
            var avatar = root.AddComponent<TalvenAvatar>();
            avatar.SetTemplateParts(body, null, null, null, null);
            avatar.Head = head.Transform;
            foreach (bool left in new[] { true, false })
            {
                var tracker = new SceneObject(left ? "LeftTracker" : "RightTracker");
                tracker.Transform.SetParent(root.Transform, false);
                if (left) avatar.LeftHandTrackerObject = tracker;
                else avatar.RightHandTrackerObject = tracker;
            }
            avatar.Initialize(_manager);
            avatar.SetIsLocal(false);
            _host.Run(() => avatar.UpdateEquipment(new List<string> { "cap" }));
            if (i == 9 || NeutralAvatars) continue;
            var controller = new SceneObject("Participant " + i).AddComponent<TalvenAvatarController>();
            controller.NetworkPlayer = new Talven.Platform.Rooms.RoomPlayer(i + 2, "P", "u", false);
            controller.SetAvatar(avatar);
            _controllers.Add(controller);
        }
        var template = Talven.Assets.AvatarAssets.NeutralAvatarTemplate();
        for (int i = 0; NeutralAvatars && i < 9; i++)
        {
            var avatar = EngineObject.Instantiate(template.SceneObject).GetComponent<TalvenAvatar>()!;
            avatar.Initialize(_manager);
            avatar.SetIsLocal(false);
            _host.Run(() => avatar.UpdateEquipment(new List<string> { "cap" }));
            var controller = new SceneObject("Neutral participant " + i).AddComponent<TalvenAvatarController>();
            controller.NetworkPlayer = new Talven.Platform.Rooms.RoomPlayer(i + 20, "P", "u", false);
            controller.SetAvatar(avatar);
            _controllers.Add(controller);
            // Hands between poses, so their animators blend.
            avatar.RightHand!.AvatarHandPoseHandler!.SetPose(HandPose.Grab, false, true);
            avatar.LeftHand!.AvatarHandPoseHandler!.SetPose(HandPose.Point, false, true);
        }
        _package = new TransformPackage
        {
            HeadPosition = new Vector3(0, 1.6f, 0),
            HeadRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0),
            LeftHandPosition = new Vector3(-0.3f, 1.2f, 0.2f),
            LeftHandRotation = Quaternion.Identity,
            RightHandPosition = new Vector3(0.3f, 1.2f, 0.2f),
            RightHandRotation = Quaternion.Identity,
        };
        for (int i = 0; i < 5; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame()
    {
        foreach (var controller in _controllers) controller.UpdateTransformValues(_package);
        _host!.Step();
    }

    [Benchmark]
    public void UpdateAllUnchanged() => _manager!.UpdateAllAvatars();
}
