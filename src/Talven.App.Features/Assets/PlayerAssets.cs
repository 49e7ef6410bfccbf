using System.Numerics;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;

namespace Talven.Assets;

/// <summary>
/// The templates of the participants: the networked player, the local desktop avatar, the placeholder avatar
/// of remote participants and the voice object.
/// </summary>
public static class PlayerAssets
{
    public static readonly Color HeadColor = new(0.85f, 0.72f, 0.6f);
    /// <summary>A remote participant's colour until the session gives it one.</summary>
    public static readonly Color DefaultParticipantColor = new(0.2f, 0.5f, 0.95f);

    /// <summary>A networked player: a view observing the player's pose stream, with the hands' state, the video-chat colour and the beacon signal.</summary>
    public static SceneObject NetworkedPlayerTemplate()
    {
        var root = SceneObject.CreateTemplate("Networked Player");
        var view = root.AddComponent<NetworkView>();
        root.AddComponent<NetworkedPlayer>();
        root.AddComponent<AvatarStateSynchronizer>();
        root.AddComponent<AvatarStateSync>();
        root.AddComponent<AvatarVideoChatSynchronizer>();
        // Holding P lights this participant's beacon for the others.
        var signal = root.AddComponent<PlayerSignal>();
        signal._defaultBeaconMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = "Beacon", Color = AvatarAssets.BeaconColor };
        signal._signalingBeaconMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = "Signaling Beacon", Color = AvatarAssets.SignalingBeaconColor };
        view.ObservedComponents.Add(root.GetComponent<NetworkedPlayer>()!);
        return root;
    }

    /// <summary>The desktop test avatar: a body whose head looks with the mouse, hands held out in front.</summary>
    public static SceneObject DefaultPlayerAvatarTemplate()
    {
        var root = SceneObject.CreateTemplate("Default Player Avatar");
        var avatar = root.AddComponent<DefaultPlayerAvatar>();
        var head = Child(root, "Head", new Vector3(0, 1.6f, 0));
        var left = Child(root, "Left Hand", new Vector3(-0.25f, 1.2f, 0.35f));
        var right = Child(root, "Right Hand", new Vector3(0.25f, 1.2f, 0.35f));
        avatar._head = head;
        avatar._leftHand = left;
        avatar._rightHand = right;
        return root;
    }

    /// <summary>The placeholder of a remote participant: the root is the head, each hand a wand pointer, a name tag above.</summary>
    public static SceneObject DummyAvatarTemplate()
    {
        var root = SceneObject.CreateTemplate("Dummy Avatar");
        var renderer = Shape(root, PrimitiveType.Sphere, new Vector3(0.22f, 0.26f, 0.24f), HeadColor);
        var visor = Child(root, "Visor", new Vector3(0, 0.02f, 0.1f));
        Shape(visor, PrimitiveType.Cube, new Vector3(0.16f, 0.05f, 0.06f), new Color(0.1f, 0.1f, 0.12f));
        var left = Child(root, "Left Hand", Vector3.Zero);
        var right = Child(root, "Right Hand", Vector3.Zero);
        foreach (var (hand, side) in new[] { (left, Hand.Left), (right, Hand.Right) })
        {
            Shape(hand, PrimitiveType.Cube, new Vector3(0.06f, 0.04f, 0.12f), new Color(0.2f, 0.2f, 0.22f));
            var pointer = hand.AddComponent<WandPointerNetworked>();
            pointer._assignedHand = side;
            // Rays are thin at a distance; a thicker one stays visible in a desktop window.
            pointer.LineThickness = 0.01f;
            pointer.HitPointScale = 0.05f;
        }
        var avatar = root.AddComponent<DummyAvatar>();
        avatar._leftHandTransform = left.Transform;
        avatar._rightHandTransform = right.Transform;
        avatar._avatarMesh = renderer;
        avatar._pointerColor = DefaultParticipantColor;
        root.AddComponent<AvatarNameTag>();
        return root;
    }

    /// <summary>The voice object: the recorder sends the local microphone, the speaker plays a remote one, the voice manager sets range and playback.</summary>
    public static SceneObject VoiceTemplate(string name = "Voice")
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<NetworkView>();
        root.AddComponent<AudioSource>();
        root.AddComponent<VoiceRecorder>();
        root.AddComponent<VoiceSpeaker>();
        root.AddComponent<AvatarVoiceManager>();
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    private static MeshRenderer Shape(SceneObject on, PrimitiveType type, Vector3 scale, Color color)
    {
        var shape = Child(on, type.ToString(), Vector3.Zero);
        shape.Transform.LocalScale = scale;
        shape.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(type);
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = color, Name = type + " avatar" };
        return renderer;
    }
}

/// <summary>Builds the name tag of a placeholder avatar when it is made: a small world canvas with a tinted plate and the name.</summary>
public sealed class AvatarNameTag : Component
{
    public Vector3 Offset = new(0, 0.3f, 0);
    public Canvas? Canvas { get; private set; }

    protected override void Awake()
    {
        var avatar = SceneObject.GetComponent<DummyAvatar>();
        Canvas = UIFactory.CreateWorldCanvas("Name Tag", new Vector2(320, 64), 0.5f);
        Canvas.Transform.SetParent(Transform, false);
        Canvas.Transform.LocalPosition = Offset;
        var plate = UIFactory.CreatePanel(Canvas.Transform, "Plate");
        var label = UIFactory.CreateLabel(Canvas.Transform, "", 36f, "Name");
        label.Rect().Stretch();
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        if (avatar is null) return;
        avatar._nameLabel ??= label;
        avatar._nametagBackgroundImage ??= plate;
    }

    protected override void LateUpdate()
    {
        // The tag faces the viewer and stays upright.
        if (Canvas is null || Camera.Main is not { } cam) return;
        var toCamera = Canvas.Transform.Position - cam.Transform.Position;
        toCamera.Y = 0;
        if (toCamera.LengthSquared() > 1e-6f) Canvas.Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(toCamera), Vector3.UnitY);
    }
}
