using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>The question window a quiz opens from the player's template and keeps up to date with the quiz's state.</summary>
public interface IQuizWindow
{
    bool IsDestroyed { get; }

    SceneObject SceneObject { get; }

    /// <summary>Shows the handler's quiz for the player, at the state given (none: a fresh quiz).</summary>
    void Setup(QuizOperationHandler handler, ProcedurePlayer player, QuizState? state);

    /// <summary>Shows the quiz's new state; the old one tells what changed.</summary>
    void ReflectState(QuizState? state, QuizState? old);
}
