namespace Talven.Platform.Gizmos;

/// <summary>Asked of the focus camera's veto handlers each frame; a handler that says no sets <see cref="CanProcess"/> to false.</summary>
public sealed class FocusCameraInputQuery
{
    public bool CanProcess { get; set; } = true;
}
