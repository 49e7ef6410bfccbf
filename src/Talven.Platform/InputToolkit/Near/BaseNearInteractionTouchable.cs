using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>A surface a poke pointer can touch; the pointer asks it for the signed distance to a fingertip.</summary>
public abstract class BaseNearInteractionTouchable : Component
{
    private static readonly List<BaseNearInteractionTouchable> Instances = new();

    static BaseNearInteractionTouchable() => StaticResets.Register("Platform.InputToolkit.Touchables", Instances.Clear);

    public static IReadOnlyList<BaseNearInteractionTouchable> All => Instances;

    /// <summary>How far back out of the surface the tip must come before a touch ends.</summary>
    public float DebounceThreshold { get; set; } = 0.01f;

    /// <summary>How deep behind the surface a tip still counts as touching it.</summary>
    public float MaxPushDepth { get; set; } = 0.05f;

    /// <summary>The world normal of the touchable face (pointing out, towards the user).</summary>
    public abstract Vector3 WorldNormal { get; }

    /// <summary>Signed distance from the face: positive in front, negative behind; infinite outside its bounds.</summary>
    public abstract float DistanceToTouchable(Vector3 samplePoint, out Vector3 normal);

    /// <summary>A cheap first test: false when the point is surely farther than the reach from the face.</summary>
    public virtual bool CouldReach(Vector3 samplePoint, float reach) => true;

    protected override void OnEnable() => Instances.Add(this);

    protected override void OnDisable() => Instances.Remove(this);
}
