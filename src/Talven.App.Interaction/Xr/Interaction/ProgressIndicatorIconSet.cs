using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>One row of the progress indicator's icon table.</summary>
[Serializable]
public class ProgressIndicatorIconSet
{
    public ProgressIndicatorIcon Icon;
    public Sprite? Sprite;
}
