using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>The foldable of one event; its reference count stays empty.</summary>
public class DisplayFoldableEvent : DisplayFoldable
{
    [SerializeField] internal Label? _refCountText;

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        if (_refCountText is not null) _refCountText.Text = "";
    }
}
