namespace Talven.Procedures.Runtime;

/// <summary>The networked state of one quiz: the selections in answer order, the display order and the phase.</summary>
public class QuizState
{
    public List<bool> Activations = new();

    /// <summary>Position p of the window shows answer LayoutIndices[p].</summary>
    public List<int> LayoutIndices = new();

    public QuizPhase Phase;

    public override string ToString() =>
        "QuizState: " + Phase + ", Activations: " + string.Join(", ", Activations) + ", Layout: " + string.Join(", ", LayoutIndices);
}
