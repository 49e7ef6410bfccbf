using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// A teleport pointer: here only a switch that others watch (its arc and landing are drawn elsewhere).
/// It takes no focus and raises no pointer events.
/// </summary>
public class ParabolicPointer : LinePointer
{
    private bool _arcShown;

    /// <summary>Raised with true when the arc shows and false when it hides.</summary>
    public event Action<ParabolicPointer, bool>? ArcVisibilityChanged;

    public bool IsArcShown
    {
        get => _arcShown;
        set
        {
            if (_arcShown == value) return;
            _arcShown = value;
            try { ArcVisibilityChanged?.Invoke(this, value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public override bool IsInteractionEnabled => false;

    public override bool QueryScene(LayerMask[] masks, out FocusDetails details)
    {
        details = default;
        return false;
    }
}
