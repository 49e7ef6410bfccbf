using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>The head's gaze as a pointer: a ray along the main camera's view. It has no controller.</summary>
public class GazePointer : LinePointer
{
    public override void OnPreSceneQuery()
    {
        if (Camera.Main is { } cam) Transform.SetPositionAndRotation(cam.Transform.Position, cam.Transform.Rotation);
    }
}
