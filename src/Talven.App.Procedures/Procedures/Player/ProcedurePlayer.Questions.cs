using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Player;

// The question bookkeeping: attempts and right attempts per quiz, for the training record.
public partial class ProcedurePlayer
{
    private Dictionary<QuizOperation, QuestionScore>? _questionScores;

    /// <summary>Where answered questions are reported for training tracking; none outside a tracked training.</summary>
    public IQuestionAnswerTracker? QuestionTracker { get; set; }

    public void ResetQuestionBookkeeping()
    {
        _questionScores ??= new Dictionary<QuizOperation, QuestionScore>(ReferenceEqualityComparer.Instance);
        _questionScores.Clear();
        if (CurrentProcedure is null) return;
        var questions = IDSet?.CollectAllQuestions(CurrentProcedure) ?? new List<QuizOperation>();
        foreach (var quiz in questions) _questionScores[quiz] = new QuestionScore();
    }

    /// <summary>One locking-in of a quiz's answers.</summary>
    public void RegisterQuestionAnswer(QuizOperation quiz, bool correct)
    {
        _questionScores ??= new Dictionary<QuizOperation, QuestionScore>(ReferenceEqualityComparer.Instance);
        if (!_questionScores.TryGetValue(quiz, out var score)) _questionScores[quiz] = score = new QuestionScore();
        score.Attempts++;
        if (correct) score.Correct++;
        Log.Info("[ProcedurePlayer] question " + quiz.UID + " answered " + (correct ? "right" : "wrong") + ", attempt " + score.Attempts);
    }

    /// <summary>Quizzes answered, those answered right every time, and all quizzes; none without quizzes.</summary>
    public (int Answered, int Correct, int Total)? GetQuestionSummary()
    {
        if (_questionScores is not { Count: > 0 } scores) return null;
        int answered = 0, right = 0;
        foreach (var score in scores.Values)
        {
            if (score.Attempts <= 0) continue;
            answered++;
            if (score.Correct == score.Attempts) right++;
        }
        return (answered, right, scores.Count);
    }
}
