using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>Keeps an object (the controller's or hand's visual) at the controller's grip pose.</summary>
public class ControllerVisualizer : Component, IControllerVisualizer
{
    public SceneObject? GameObjectProxy => IsDestroyed ? null : SceneObject;

    public IController? Controller { get; set; }

    protected override void LateUpdate()
    {
        if (Controller is BaseController { TrackingState: TrackingState.Tracked } c)
            Transform.SetPositionAndRotation(c.GripPose.Position, c.GripPose.Rotation);
    }
}
