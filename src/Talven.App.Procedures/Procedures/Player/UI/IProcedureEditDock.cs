using Talven.Engine.UI;

namespace Talven.Procedures.Player;

/// <summary>The builder's dock as its play/stop group sees it: a rectangle to stand in.</summary>
public interface IProcedureEditDock
{
    RectTransform DockRect { get; }
}
