using Talven.Engine;
using Talven.Engine.UI;

namespace Tarnwick.Talven.IdentityClient;

/// <summary>An organisation's title row in the workspace picker.</summary>
public class WorkspaceSelectorTitle : Component
{
    [SerializeField] internal Label? _title;

    public void Init(string title)
    {
        if (_title is not null) _title.Text = title;
    }
}
