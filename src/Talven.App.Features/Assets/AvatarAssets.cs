using System.Numerics;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Multiplayer.Loading;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.VRVoiceConnector;

namespace Talven.Assets;

/// <summary>
/// The avatars' templates: the neutral avatar every participant's avatar is copied from (a rig with a skinned body,
/// its own head and hair, two animated hands, hand trackers and a name display), the equipment map, the scene's
/// avatar manager and the template of another participant with its speaking indicator and beacon.
/// </summary>
public static class AvatarAssets
{
    public const int AvatarManagerViewId = 7;
    public const float EyeHeight = 1.65f;

    public static readonly Color SkinColor = new(0.87f, 0.71f, 0.58f);
    public static readonly Color ShirtColor = new(0.32f, 0.42f, 0.56f);
    public static readonly Color TrousersColor = new(0.22f, 0.23f, 0.27f);
    public static readonly Color HairColor = new(0.28f, 0.2f, 0.14f);
    public static readonly Color GrayColor = new(0.62f, 0.62f, 0.64f);
    /// <summary>The speaking indicator's tint: it must read over white boards and pale walls.</summary>
    public static readonly Color SpeakingColor = new(0.12f, 0.62f, 0.3f);
    public static readonly Color BeaconColor = new(0.95f, 0.95f, 0.9f);
    public static readonly Color SignalingBeaconColor = new(1f, 0.65f, 0.05f);

    /// <summary>The beacon's height above the avatar's feet, over its name display.</summary>
    public const float BeaconHeight = 2.3f;

    // The neutral avatar's own parts, by the names equipment switches them off with (case matters: equipment parts are lower case).
    public const string HeadPart = "HeadMesh";
    public const string HairPart = "Hair";
    public const string EyePart = "NeutralEye";
    public const string ShirtPart = "Shirt";
    public const string TrousersPart = "Trousers";

    // The rig: bone, parent and position in the parent's space. Equipment models are authored on the same names.
    private static readonly (string Name, string? Parent, Vector3 Local)[] Bones =
    [
        (TalvenAvatar.HipsBone, null, new Vector3(0f, 0.95f, 0f)),
        ("Spine", TalvenAvatar.HipsBone, new Vector3(0f, 0.15f, 0f)),
        ("Chest", "Spine", new Vector3(0f, 0.2f, 0f)),
        (TalvenAvatar.NeckBone, "Chest", new Vector3(0f, 0.2f, 0f)),
        ("Head", TalvenAvatar.NeckBone, new Vector3(0f, 0.08f, 0f)),
        ("LeftUpLeg", TalvenAvatar.HipsBone, new Vector3(-0.1f, -0.05f, 0f)),
        ("RightUpLeg", TalvenAvatar.HipsBone, new Vector3(0.1f, -0.05f, 0f)),
    ];

    /// <summary>The fourteen categories the editors offer, and stubble, each with its type and rules.</summary>
    public static void AddEquipmentMap(TalvenAvatarManager manager)
    {
        manager.EquipmentMap.AddRange(
        [
            Entry(EquipmentType.Hats, "hat", fadeOnSelf: true, nearCamera: true),
            Entry(EquipmentType.Glasses, "glasses", fadeOnSelf: true, nearCamera: true),
            Entry(EquipmentType.Gloves, "gloves"),
            Entry(EquipmentType.Shirts, "shirt", blocked: [ShirtPart]),
            Entry(EquipmentType.EarMuffs, "earmuffs", fadeOnSelf: true, nearCamera: true),
            Entry(EquipmentType.FaceMasks, "mask", fadeOnSelf: true, nearCamera: true),
            // A chosen face, hair or shirt takes the place of the neutral avatar's own.
            Entry(EquipmentType.Head, "facestructure", fadeOnSelf: true, blocked: [HeadPart, EyePart]),
            Entry(EquipmentType.Hair, "hair", fadeOnSelf: true, blocked: [HairPart]),
            Entry(EquipmentType.Eyes, "eyes", fadeOnSelf: true),
            Entry(EquipmentType.Beard, "beard", fadeOnSelf: true),
            // A suit covers shirt and trousers, and no vest or shirt is worn over it.
            Entry(EquipmentType.Vests, "vest", overshadowed: [EquipmentType.Suit]),
            Entry(EquipmentType.Suit, "suit", blocked: [ShirtPart, TrousersPart], overshadowed: [EquipmentType.Vests, EquipmentType.Shirts]),
            Entry(EquipmentType.UnderGlove, "underglove"),
            Entry(EquipmentType.Shoes, "shoes"),
            Entry(EquipmentType.Stubble, "stubble", fadeOnSelf: true),
        ]);
        manager.SmallScale = new Vector3(0.95f, 1f, 0.95f);
        manager.LargeScale = new Vector3(1.05f, 1f, 1.06f);
        manager.LargeOffset = new Vector3(0f, 0f, 0.005f);
        manager.ChinOffset = new Vector3(0f, -0.012f, 0.01f);
        manager.UpLipOffset = new Vector3(0f, 0f, 0.006f);
        manager.BeardBigChinOffset = new Vector3(0f, -0.008f, 0.008f);
        manager.MaskOffset = new Vector3(0f, 0f, 0.015f);
        manager.BaseMaskOffset = new Vector3(0f, 0f, 0.01f);
        manager.SelfBackOffset = new Vector3(0f, 0f, -0.04f);
    }

    private static TalvenAvatarManager.EquipmentEntry Entry(EquipmentType type, string word, bool fadeOnSelf = false, bool nearCamera = false,
        string[]? blocked = null, EquipmentType[]? overshadowed = null) => new()
    {
        EType = type,
        CategoryName = word,
        CategoryTags = [AvatarEquipmentTags.CategoryPrefix + word],
        BlockedRenderers = blocked ?? [],
        Overshadowed = overshadowed ?? [],
        FadeOutOnSelf = fadeOnSelf,
        NearCameraObject = nearCamera,
    };

    /// <summary>The scene's avatar manager on a view of its own (the settings announcements), with the map and the neutral avatar.</summary>
    public static TalvenAvatarManager BuildManager(Transform parent, RoomClient client)
    {
        var so = new SceneObject("Avatars");
        so.Transform.SetParent(parent, false);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = AvatarManagerViewId;
        so.AddComponent<AvatarSettingsSynchronizer>();
        var manager = so.AddComponent<TalvenAvatarManager>();
        AddEquipmentMap(manager);
        manager.NeutralAvatar = NeutralAvatarTemplate();
        manager.CameraBox = AvatarEditorAssets.BuildCameraBox(so.Transform);
        return manager;
    }

    /// <summary>Another participant: the controller at the head's pose, which the manager dresses, and the speaking indicator it places.</summary>
    public static SceneObject OtherParticipantTemplate()
    {
        var root = SceneObject.CreateTemplate("Other Participant");
        var controller = root.AddComponent<TalvenAvatarController>();
        controller.VoiceIndicatorTemplate = VoiceIndicatorTemplate();
        controller.BeaconTemplate = BeaconTemplate();
        return root;
    }

    /// <summary>The light over the participant's name display, hidden until they signal.</summary>
    public static SceneObject BeaconTemplate()
    {
        var root = SceneObject.CreateTemplate("Beacon");
        root.Transform.LocalPosition = new Vector3(0f, BeaconHeight, 0f);
        var light = Child(root.Transform, "Beacon Light", Vector3.Zero);
        Rigid(light.Transform, "Beacon Sphere", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.14f), BeaconColor);
        light.SetActive(false);
        root.AddComponent<PlayerBeacon>()._beaconObject = light;
        return root;
    }

    /// <summary>The speaking indicator: a speaker picture that shows how loudly the participant speaks, or that they are muted.</summary>
    public static SceneObject VoiceIndicatorTemplate()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Voice Indicator", true);
        root.Rect().SizeDelta = new Vector2(56f, 56f);
        var level = UIFactory.CreateImage(root.Transform, "Level", new Vector2(56f, 56f), SpeakingColor);
        level.RaycastTarget = false;
        var indicator = root.AddComponent<UserVoiceIndicator2D>();
        indicator._voiceLevel = level.SceneObject;
        indicator._voiceSprite = level;
        indicator._lowAudio = MediaIcons.VolumeLow;
        indicator._mediumAudio = MediaIcons.VolumeLow;
        indicator._highAudio = MediaIcons.VolumeFull;
        indicator._muteAudio = MediaIcons.VolumeMuted;
        level.SceneObject.SetActive(false);
        return root;
    }

    /// <summary>The neutral avatar: feet at its origin, eyes at <see cref="EyeHeight"/>, grey until its first dressing.</summary>
    public static TalvenAvatar NeutralAvatarTemplate()
    {
        var root = SceneObject.CreateTemplate("Neutral Avatar");
        var body = Child(root.Transform, "Body", Vector3.Zero);
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var (name, parent, local) in Bones)
            bones[name] = Child(parent is null ? body.Transform : bones[parent], name, local).Transform;

        var shirt = SkinnedPart(body.Transform, ShirtPart, bones, ["Spine", "Chest"], PrimitiveType.Capsule,
            Matrix4x4.CreateScale(0.38f, 0.3f, 0.24f) * Matrix4x4.CreateTranslation(0f, 1.28f, 0f), ShirtColor);
        SkinnedPart(body.Transform, TrousersPart, bones, [TalvenAvatar.HipsBone, "LeftUpLeg", "RightUpLeg"], PrimitiveType.Cylinder,
            Matrix4x4.CreateScale(0.3f, 0.46f, 0.2f) * Matrix4x4.CreateTranslation(0f, 0.5f, 0f), TrousersColor);
        var head = Rigid(bones["Head"], HeadPart, PrimitiveType.Sphere, new Vector3(0f, 0.09f, 0.01f), new Vector3(0.19f, 0.23f, 0.21f), SkinColor);
        var hair = Rigid(bones["Head"], HairPart, PrimitiveType.Sphere, new Vector3(0f, 0.14f, -0.01f), new Vector3(0.2f, 0.16f, 0.21f), HairColor);
        Rigid(bones[TalvenAvatar.NeckBone], "NeckMesh", PrimitiveType.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(0.09f, 0.06f, 0.09f), SkinColor);
        foreach (var side in new[] { -1f, 1f })
            Rigid(bones["Head"], side < 0 ? EyePart + "Left" : EyePart + "Right", PrimitiveType.Sphere, new Vector3(side * 0.04f, 0.1f, 0.1f), new Vector3(0.03f), new Color(0.12f, 0.16f, 0.22f));
        var shoes = Child(bones[TalvenAvatar.HipsBone], "Shoe Parent", new Vector3(0f, -0.95f, 0f));

        var avatar = root.AddComponent<TalvenAvatar>();
        avatar.SetTemplateParts(body, shirt, head, hair, null);
        avatar.Head = bones["Head"];
        avatar.ShoeParent = shoes.Transform;
        avatar.GrayMaterial = new Material(Shader.Find("Standard")!) { Name = "Avatar Grey", Color = GrayColor };
        avatar.LeftHandTrackerObject = Child(root.Transform, "LeftHandTracker", new Vector3(-0.22f, 1.2f, 0.3f));
        avatar.RightHandTrackerObject = Child(root.Transform, "RightHandTracker", new Vector3(0.22f, 1.2f, 0.3f));
        avatar.LeftHand = Hand(avatar.LeftHandTrackerObject.Transform, "LeftHand", left: true);
        avatar.RightHand = Hand(avatar.RightHandTrackerObject.Transform, "RightHand", left: false);
        AddDisplay(avatar, root.Transform);
        return avatar;
    }

    /// <summary>The name display above the head: a fading canvas with name, title, logo and the icon row, turned to the viewer.</summary>
    private static void AddDisplay(TalvenAvatar avatar, Transform parent)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Name Canvas", true);
        so.Transform.SetParent(parent, false);
        var canvas = so.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rect = so.Rect();
        rect.SizeDelta = new Vector2(480f, 120f);
        rect.LocalScale = new Vector3(0.56f / 480f);
        rect.LocalPosition = new Vector3(0f, 1.96f, 0f);
        so.AddComponent<FaceCameraAroundParentY>();
        var group = so.AddComponent<CanvasGroup>();
        var plate = UIFactory.CreateImage(so.Transform, "Plate", null, new Color(0.08f, 0.09f, 0.12f, 0.75f));
        plate.Rect().SetPlacement(new Vector2(0.15f, 0.42f), new Vector2(0.85f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        plate.RaycastTarget = false;
        var name = UIFactory.CreateLabel(plate.Transform, "", 40f, "Name");
        name.Rect().Stretch();
        name.Alignment = TextAnchor.MiddleCenter;
        name.Color = Color.White;
        var title = UIFactory.CreateLabel(so.Transform, "", 26f, "Title");
        title.Rect().SetPlacement(new Vector2(0.15f, 0.12f), new Vector2(0.85f, 0.42f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.White;
        var logo = UIFactory.CreateImage(so.Transform, "Logo", new Vector2(48f, 48f), Color.White);
        logo.Rect().SetPlacement(new Vector2(0.85f, 0.71f), new Vector2(0.85f, 0.71f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(48f, 48f));
        logo.SceneObject.SetActive(false);
        // The speaking indicator goes left of the name, inside the canvas, which draws nothing beyond its edges.
        var icons = UIObject.Create("Icons", so.Transform);
        icons.Rect().SetPlacement(new Vector2(0.15f, 0.71f), new Vector2(0.15f, 0.71f), new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(56f, 56f));
        avatar.SetDisplay(group, name, title, logo);
        avatar.IconParent = icons.Transform;
    }

    /// <summary>
    /// A hand under its tracker: the hand's bones, its skinned mesh in its visuals, and the animator of the ten poses;
    /// the hand emulator's hand models are these too.
    /// </summary>
    public static AvatarHand Hand(Transform tracker, string name, bool left)
    {
        var so = Child(tracker, name, Vector3.Zero);
        // Both hands carry the right hand's bone names: the one glove mesh binds to either by name.
        var world = Child(so.Transform, "hands:R_Hand_World", Vector3.Zero);
        var index = Child(world.Transform, "hands:R_Index1", new Vector3(0f, 0f, 0.06f));
        var visuals = Child(so.Transform, "Visuals", Vector3.Zero);
        var mesh = Child(visuals.Transform, TalvenAvatar.HandMeshName, Vector3.Zero);
        var palm = Shaped(PrimitiveType.Cube, Matrix4x4.CreateScale(0.085f, 0.03f, 0.1f));
        var fingers = Shaped(PrimitiveType.Cube, Matrix4x4.CreateScale(0.08f, 0.022f, 0.07f) * Matrix4x4.CreateTranslation(0f, 0f, 0.085f));
        var combined = Combine("Hand", palm, fingers);
        mesh.AddComponent<MeshFilter>().SharedMesh = combined;
        var renderer = mesh.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = "Hand", Color = SkinColor };
        Skin(mesh, combined, [world.Transform, index.Transform], v => v.Z > 0.05f ? 1 : 0);
        var handVisuals = visuals.AddComponent<AvatarHandVisuals>();
        handVisuals.HandRenderer = renderer;
        var animator = so.AddComponent<Animator>();
        animator.Controller = HandPoses();
        var poses = so.AddComponent<AvatarHandPoseHandler>();
        poses.Animator = animator;
        var hand = so.AddComponent<AvatarHand>();
        hand.AvatarHandVisuals = handVisuals;
        hand.AvatarHandPoseHandler = poses;
        var tablet = Child(so.Transform, "Tablet", Vector3.Zero);
        Rigid(tablet.Transform, "Tablet Screen", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.25f, 0.17f, 0.01f), new Color(0.1f, 0.1f, 0.12f));
        hand.AvatarTablet = tablet.AddComponent<AvatarTablet>();
        tablet.SetActive(false);
        return hand;
    }

    /// <summary>How far each pose curls the fingers, in degrees towards the palm.</summary>
    public static float FingerCurl(HandPose pose) => pose switch
    {
        HandPose.Point => 0f,
        HandPose.PinchSuggest => 25f,
        HandPose.Pinch => 45f,
        HandPose.GrabSuggest => 40f,
        HandPose.Grab => 85f,
        HandPose.GrabPen or HandPose.GrabLaserPointer => 70f,
        HandPose.GrabEraser => 80f,
        HandPose.GrabTablet => 30f,
        _ => 12f,
    };

    public const string FingerBonePath = "hands:R_Hand_World/hands:R_Index1";

    /// <summary>One state per pose, each reached from any state by the trigger of its own name, and holding its finger curl.</summary>
    private static AnimatorController HandPoses()
    {
        var controller = new AnimatorController("Avatar Hand");
        foreach (var pose in Enum.GetValues<HandPose>())
        {
            string name = pose.ToString();
            var state = controller.AddState(name);
            var clip = new AnimationClip(name);
            clip.SetCurve(FingerBonePath, typeof(Transform), "localEulerAngles.x", AnimationCurve.Constant(0f, 0.1f, FingerCurl(pose)));
            state.Clip = clip;
            controller.AddParameter(name, AnimatorControllerParameterType.Trigger);
            var into = controller.AddAnyStateTransition(state);
            into.Duration = 0.1f;
            into.When(AnimatorConditionMode.If, name);
            if (pose == HandPose.Idle) controller.DefaultState = state;
        }
        return controller;
    }

    private static MeshRenderer SkinnedPart(Transform parent, string name, Dictionary<string, Transform> bones, string[] boneNames,
        PrimitiveType shape, Matrix4x4 placement, Color color)
    {
        var so = Child(parent, name, Vector3.Zero);
        var mesh = Shaped(shape, placement);
        mesh.Name = name;
        so.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = name, Color = color };
        var boneList = boneNames.Select(b => bones[b]).ToArray();
        // Each vertex follows the nearest of the part's bones.
        Skin(so, mesh, boneList, v =>
        {
            int best = 0;
            for (int i = 1; i < boneList.Length; i++)
                if (Vector3.DistanceSquared(v, boneList[i].Position) < Vector3.DistanceSquared(v, boneList[best].Position)) best = i;
            return best;
        });
        return renderer;
    }

    // The bind poses are taken from the template's own placement: the part's space to each bone's.
    private static void Skin(SceneObject so, Mesh mesh, Transform[] bones, Func<Vector3, int> boneOf)
    {
        var meshToWorld = so.Transform.LocalToWorldMatrix;
        var bindPoses = bones.Select(b => meshToWorld * b.WorldToLocalMatrix).ToArray();
        var worldVertices = mesh.Vertices.Select(v => Vector3.Transform(v, meshToWorld)).ToArray();
        var weights = worldVertices.Select(v => new BoneWeight(boneOf(v), 1f)).ToArray();
        var skinned = so.AddComponent<SkinnedMesh>();
        skinned.SetSkin(mesh.Vertices, mesh.Normals, weights, bindPoses);
        skinned.Bones = bones;
        skinned.RootBone = bones[0];
    }

    private static MeshRenderer Rigid(Transform parent, string name, PrimitiveType shape, Vector3 local, Vector3 scale, Color color)
    {
        var so = Child(parent, name, local);
        so.Transform.LocalScale = scale;
        so.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(shape);
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = name, Color = color };
        return renderer;
    }

    /// <summary>A copy of a primitive's mesh with its vertices and normals moved by the matrix.</summary>
    private static Mesh Shaped(PrimitiveType type, Matrix4x4 placement)
    {
        var source = Primitives.GetMesh(type);
        Matrix4x4.Invert(placement, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var mesh = new Mesh(type.ToString())
        {
            Vertices = source.Vertices.Select(v => Vector3.Transform(v, placement)).ToArray(),
            Normals = source.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix))).ToArray(),
            Uv = source.Uv,
            Triangles = source.Triangles,
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh Combine(string name, Mesh a, Mesh b)
    {
        int offset = a.VertexCount;
        var mesh = new Mesh(name)
        {
            Vertices = [.. a.Vertices, .. b.Vertices],
            Normals = [.. a.Normals, .. b.Normals],
            Uv = [.. a.Uv, .. b.Uv],
            Triangles = [.. a.Triangles, .. b.Triangles.Select(i => i + offset)],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static SceneObject Child(Transform parent, string name, Vector3 local)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent, false);
        child.Transform.LocalPosition = local;
        return child;
    }
}
