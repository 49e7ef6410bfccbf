using Talven.Engine;

namespace Talven.Tests.Content.Viewers.Model;

/// <summary>Models made in memory for the model viewer's tests.</summary>
public static class TestModels
{
    /// <summary>An inactive cube with one one-second clip per name, the first as its clip; nothing plays by itself.</summary>
    public static SceneObject Animated(params string[] clips)
    {
        var model = new SceneObject("Imported");
        var part = new SceneObject("Part");
        part.Transform.SetParent(model.Transform, false);
        part.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        part.AddComponent<MeshRenderer>();
        var animation = model.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        foreach (var name in clips)
        {
            var clip = new AnimationClip(name);
            clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
            animation.AddClip(clip, name);
        }
        animation.Clip = animation.States[0].Clip;
        model.SetActive(false);
        return model;
    }
}
