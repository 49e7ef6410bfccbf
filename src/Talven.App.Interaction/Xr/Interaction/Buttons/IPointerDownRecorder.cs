using Talven.Engine.UI;

namespace Talven.Xr.Interaction.Buttons;

/// <summary>A menu that keeps the last press on its buttons, so its tool events know the pointer; a touch counts as a press.</summary>
public interface IPointerDownRecorder
{
    PointerEventData? LastPointerDownEventData { get; set; }
}
