/*
 * Knows which fields of which document objects hold identifiers, and with which class, old id and
 * language flag. TraverseID walks the object tree and passes each object to VisitIds, which calls
 * the given function per field and writes the result back. Registering, renaming and merely
 * collecting ids therefore share one walk and differ in the function alone. A function that only
 * reads must return the value it was given, or it changes the document.
 */
namespace Talven.Common.Procedures;

public partial class ProcedureIDSet
{
    /// <summary>Calls the function for every identifier field of every object below the root and stores what it returns.</summary>
    public void TraverseID(object? rootObj, IDUpdateFunc updateFunc)
    {
        TraverseInfo.SimpleTraverse(rootObj, obj => VisitIds(obj, updateFunc), false);
    }

    /// <summary>The same walk for fields that refer to a text key by its short id.</summary>
    public void TraverseReferences(object? obj, ReferenceUpdateFunc updateFunc)
    {
        TraverseInfo.SimpleTraverse(obj, o =>
        {
            // The clip name is a short key without prefix, unlike the UIDs above. A null result is
            // stored as an empty text.
            if (o is AudioConfigurationAction audio)
                audio.ClipName = updateFunc(this, audio, audio.ClipName, nameof(AudioConfigurationAction.ClipName), IDClass.F_File, true) ?? "";
        }, false);
    }

    // The first matching row decides; within one object the fields go in this order.
    private void VisitIds(object obj, IDUpdateFunc f)
    {
        switch (obj)
        {
            case Step step:
                // A step's UID is also the key of its guidance text, hence the file class and the
                // language flag.
                step.UID = f(this, step, step.UID, UidKey, step.ID, IDClass.F_File, true);
                break;
            case Operation operation:
                // No old id exists here, so a blank UID ends in a generated one.
                operation.UID = f(this, operation, operation.UID, UidKey, null, IDClass.O_Operation, false);
                // A quiz has two ids of different classes: its own and the key of its question
                // text.
                if (operation is QuizOperation quiz)
                    quiz.QuestionID = f(this, quiz, quiz.QuestionID, nameof(QuizOperation.QuestionID), null, IDClass.F_File, true);
                break;
            case QuizAnswer answer:
                answer.AnswerID = f(this, answer, answer.AnswerID, nameof(QuizAnswer.AnswerID), null, IDClass.F_File, true);
                answer.FeedbackID = f(this, answer, answer.FeedbackID, nameof(QuizAnswer.FeedbackID), null, IDClass.F_File, true);
                break;
            case EventGroup group:
                group.UID = f(this, group, group.UID, UidKey, null, IDClass.G_EventGroup, false);
                break;
            case EventConfiguration evt:
                evt.UID = f(this, evt, evt.UID, UidKey, evt.ID, IDClass.E_Event, false);
                break;
            case BaseContentConfiguration content:
                // Audio generated from text has a UID that doubles as a language key; other
                // content is known by its file alone.
                bool isLang = content is AudioContentConfiguration { GenerateFromText: true };
                content.UID = f(this, content, content.UID, UidKey, content.FileName, IDClass.F_File, isLang);
                break;
            case ContentInstance instance:
                // The alias serves as old id, which is why it has to be clean before ids are
                // registered.
                instance.UID = f(this, instance, instance.UID, UidKey, instance.Alias, IDClass.I_Instance, false);
                break;
        }
    }
}
