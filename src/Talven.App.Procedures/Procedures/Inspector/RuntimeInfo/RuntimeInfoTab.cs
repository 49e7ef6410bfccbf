using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>One tab header of the info bar: its button, its page and the background shown while it is the open tab.</summary>
public class RuntimeInfoTab : Component
{
    [SerializeField] internal Button? _tabButton;
    [SerializeField] internal SceneObject? _contentObject;
    [SerializeField] internal SceneObject? _activeBackground;

    public Button? Button => _tabButton;

    public void RefreshTabState(bool active)
    {
        _contentObject?.SetActive(active);
        _activeBackground?.SetActive(active);
    }
}
