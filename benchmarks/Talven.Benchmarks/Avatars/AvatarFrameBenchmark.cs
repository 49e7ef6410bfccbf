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

    /// <summary>
    /// avatar-frame-ab: the neutral frame in turn with the same frame with the skins deformed as before (every frame,
    /// through world space), with the avatars walking (their whole bodies moved every frame), with their hips bent
    /// every frame (so every skin deforms again), and the eighteen deformations alone; then each drawn skin is
    /// compared with the old deformation of the same pose.
    /// </summary>
    public static int RunAlternating(string[] args)
    {
        int at = Array.IndexOf(args, "--rounds");
        int rounds = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : 60;
        var bench = new AvatarFrameBenchmark { NeutralAvatars = true };
        bench.Setup();
        var skins = new List<SkinnedMesh>();
        var hips = new List<Transform>();
        foreach (var controller in bench._controllers)
        {
            skins.AddRange(controller.Avatar!.SceneObject.GetComponentsInChildren<SkinnedMesh>(false)
                .Where(s => s.IsActiveAndEnabled && s.GetComponent<MeshFilter>()?.SharedMesh is not null));
            hips.Add(controller.Avatar!.SceneObject.GetComponentsInChildren<Transform>(true).First(t => t.SceneObject.Name == TalvenAvatar.HipsBone));
        }
        var before = skins.Select(s => new SkinningBeforeChange(s, s.GetComponent<MeshFilter>()!.SharedMesh!)).ToList();
        var still = bench._package;
        var walked = still with { HeadPosition = still.HeadPosition + new Vector3(0.37f, 0f, 0.21f), LeftHandPosition = still.LeftHandPosition + new Vector3(0.37f, 0f, 0.21f), RightHandPosition = still.RightHandPosition + new Vector3(0.37f, 0f, 0.21f) };
        var bent = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        int frame = 0;
        void Move(bool walk, bool bend)
        {
            frame++;
            if (walk) bench._package = frame % 2 == 0 ? still : walked;
            if (bend) foreach (var h in hips) h.LocalRotation = frame % 2 == 0 ? Quaternion.Identity : bent;
        }
        void Compare(string name)
        {
            float worst = 0f;
            for (int i = 0; i < skins.Count; i++)
            {
                before[i].BakeMesh();
                var now = skins[i].GetComponent<MeshFilter>()!.SharedMesh!;
                var (v, n, w, m) = (now.Vertices, now.Normals, before[i].Target.Vertices, before[i].Target.Normals);
                for (int k = 0; k < v.Length; k++) worst = MathF.Max(worst, MathF.Max(Vector3.Distance(v[k], w[k]), Vector3.Distance(n[k], m[k])));
            }
            Console.WriteLine($"  {name}: {skins.Count} skins, largest difference from the old deformation {worst:G3} (vertices and normals)");
        }
        const int calls = 50;
        // The old cases turn the skins off, so that only the old deformation runs.
        void Skins(bool on) { foreach (var skin in skins) skin.Enabled = on; }
        var cases = new List<(string, Action?, Action)>();
        foreach (var (name, walk, bend) in new[] { ("still", false, false), ("walking", true, false), ("bending", false, true) })
        {
            cases.Add((name + ", new", () => Skins(true), () => { Move(walk, bend); bench.Frame(); }));
            cases.Add((name + ", old deformation", () => Skins(false), () => { Move(walk, bend); bench.Frame(); foreach (var b in before) b.BakeMesh(); }));
        }
        var scratch = before.Select(b => b.Target.Clone()).ToList();
        // The deformation alone, every skin every call, into meshes nobody draws.
        cases.Add(("deforming alone, new", null, () => { for (int i = 0; i < skins.Count; i++) skins[i].BakeMesh(scratch[i]); }));
        cases.Add(("deforming alone, old", null, () => { foreach (var b in before) b.BakeMesh(); }));
        AlternatingCases.Run("Nine neutral avatars' headless frame", rounds, calls, cases.ToArray());
        Skins(true);
        foreach (var (name, walk, bend) in new[] { ("still", false, false), ("walking", true, false), ("bending", false, true), ("walking and bending", true, true) })
        {
            Move(walk, bend);
            bench.Frame();
            Compare(name);
        }
        bench.Cleanup();
        return 0;
    }
}
