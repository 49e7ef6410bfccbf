using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>The visual of a controller or hand; its proxy object is what the scene shows for it.</summary>
public interface IControllerVisualizer
{
    SceneObject? GameObjectProxy { get; }

    IController? Controller { get; set; }
}
