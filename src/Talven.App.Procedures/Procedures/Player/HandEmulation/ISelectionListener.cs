using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>The selection service of an editing environment: which object the developer selected.</summary>
public interface ISelectionListener
{
    event Action<SceneObject?>? ObjectSelected;

    void Setup();

    void Teardown();

    void SelectObject(SceneObject obj);
}
