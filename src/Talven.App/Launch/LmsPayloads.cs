namespace Talven.Launch;

/// <summary>The payload of "PROCEDURE_EVENT_ERROR": the id of the error event.</summary>
public class ProcedureEventError
{
    public string? EventName;
}

/// <summary>The payload of "PROCEDURE_QUESTIONS_INFO": how many questions the training's procedures hold.</summary>
public class ProcedureQuestionsInfo
{
    public int Count;
}
