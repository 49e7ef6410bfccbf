using Talven.Engine;

namespace Talven.Procedures.Runtime;

/// <summary>A controller that can be marked as going away, so that a new action on its object never reuses it.</summary>
public abstract class ReuseableController : Component
{
    protected bool HasBeenDestroyed;

    /// <summary>The first live, enabled, unmarked controller of the type on the object, else a new one.</summary>
    public static T EnsureNonDisabledComponent<T>(SceneObject sceneObject) where T : ReuseableController, new()
    {
        foreach (var controller in sceneObject.GetComponents<T>())
            if (controller && controller.Enabled && !controller.HasBeenDestroyed) return controller;
        return sceneObject.AddComponent<T>();
    }

    public void Mark() => HasBeenDestroyed = true;

    /// <summary>Marks the controller and has the engine destroy it at the end of the frame.</summary>
    public void MarkAndDestroy()
    {
        HasBeenDestroyed = true;
        Destroy(this);
    }
}
