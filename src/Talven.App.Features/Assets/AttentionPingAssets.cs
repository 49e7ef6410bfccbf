/*
 * Builds the attention ping's marker as a template tree and attaches the manager that uses it to a
 * host object. AddManager calls BuildMarker, stores the result in the manager and registers that
 * same instance under the marker's name. The animator sits on the root and drives the Beacon child
 * by name, so the root's own scale stays untouched.
 */
using System.Numerics;
using Talven.App.Startup;
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Assets;

/// <summary>The attention ping's floor marker: a ring that grows and fades out over its animation; a room template by name.</summary>
public static class AttentionPingAssets
{
    public const string MarkerName = "AttentionPingBeacon";
    public const float AnimationSeconds = 3f;

    public static SceneObject BuildMarker()
    {
        var root = SceneObject.CreateTemplate(MarkerName);
        root.AddComponent<NetworkView>();
        var beacon = SceneObject.CreateTemplate("Beacon");
        beacon.Transform.SetParent(root.Transform, false);
        var ring = SceneObject.CreateTemplate("Ring");
        ring.Transform.SetParent(beacon.Transform, false);
        ring.Transform.LocalScale = new Vector3(0.6f, 0.01f, 0.6f);
        ring.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cylinder);
        ring.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")!) { Name = "Attention Ping", Color = new Color(1f, 0.6f, 0.1f) };
        var clip = new AnimationClip("Ping") { Legacy = false };
        // The path must match the child's name. All axes share one line from 0.4 to 1.6, reaching
        // 1 at 1.5 seconds; the ring's width factor of 0.6 thus runs from 0.24 to 0.96.
        foreach (var axis in new[] { "x", "y", "z" })
            clip.SetCurve("Beacon", typeof(Transform), "localScale." + axis, AnimationCurve.Linear(0f, 0.4f, AnimationSeconds, 1.6f));
        var controller = new AnimatorController("Attention Ping");
        // As the default state it plays without any trigger.
        controller.DefaultState = controller.AddState("Ping", clip);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var ping = root.AddComponent<AttentionPingController>();
        ping._animator = animator;
        ping.attentionBeaconChild = beacon;
        return root;
    }

    /// <summary>The scene's ping manager with its marker, registered for the room service by name.</summary>
    public static AttentionPingManager AddManager(SceneObject host)
    {
        var manager = host.AddComponent<AttentionPingManager>();
        manager._drawAttentionBeaconTemplate = BuildMarker();
        RoomTemplates.Register(MarkerName, manager._drawAttentionBeaconTemplate);
        return manager;
    }
}
