using Talven.Engine;

namespace Tarnwick.Talven.Shared.UI;

/// <summary>A busy overlay over a form or window.</summary>
public class LoadingPanel : Component
{
    public bool IsActive => SceneObject.ActiveSelf;

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);
}
