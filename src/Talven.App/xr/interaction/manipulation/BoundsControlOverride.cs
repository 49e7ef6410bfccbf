using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>The application's bounds control: the box and handles a selected viewer shows.</summary>
public class BoundsControlOverride : BoundsControl
{
}
