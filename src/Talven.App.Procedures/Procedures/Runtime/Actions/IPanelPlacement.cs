using System.Numerics;
using Talven.Engine;

namespace Talven.Procedures.Runtime;

/// <summary>The player's floating procedure panel as the panel-transform action places it.</summary>
public interface IPanelPlacement
{
    /// <summary>The panel's canvas, or none before it is built.</summary>
    Transform? GetPanelTransform();

    /// <summary>Moves and turns the panel locally; a value left out keeps its current one.</summary>
    void UpdatePosition(Vector3? localPosition, Vector3? localEulerAngles);
}
