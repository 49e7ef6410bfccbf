namespace Talven.Procedures.Player;

/// <summary>How often one quiz was answered, and how often right.</summary>
public class QuestionScore
{
    public int Attempts;
    public int Correct;
}
