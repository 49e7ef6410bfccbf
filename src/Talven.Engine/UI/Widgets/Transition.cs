namespace Talven.Engine.UI;

public enum Transition
{
    None = 0,

    /// <summary>The target graphic's tint fades to the state's colour.</summary>
    ColorTint = 1,
}
