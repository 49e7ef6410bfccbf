using Talven.Engine;

namespace Talven.Assets;

/// <summary>
/// The short shake of a refused entry. It wiggles the object about its facing axis: a layout owns the position
/// of a UI object, so a sideways shake would be undone by the next layout pass.
/// </summary>
public static class ShakeAssets
{
    public const float ShakeSeconds = 0.45f;

    /// <summary>Adds an animation that holds the shake under the clip name; it plays only when asked.</summary>
    public static Animation Add(SceneObject target, string clipName, float degrees = 4f)
    {
        var clip = new AnimationClip(clipName);
        clip.SetCurve("", typeof(Transform), "localEulerAngles.z", new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.05f, degrees), new Keyframe(0.15f, -degrees), new Keyframe(0.25f, degrees * 0.6f),
            new Keyframe(0.35f, -degrees * 0.6f), new Keyframe(ShakeSeconds, 0f)));
        var animation = target.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.AddClip(clip, clipName);
        return animation;
    }
}
