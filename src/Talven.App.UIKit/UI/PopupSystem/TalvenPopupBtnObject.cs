using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.PopupSystem;

/// <summary>Holds one button reference for templates.</summary>
public class TalvenPopupBtnObject : Component
{
    public Button? Button;
}
