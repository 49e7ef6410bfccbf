using Talven.Common.Procedures;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Tests.Procedures.Player;

/// <summary>An operation that needs input and becomes ready when the test says so.</summary>
public class TestOperation : Operation
{
    public override Type GetHandler() => typeof(TestOperationHandler);
}

public class TestOperationHandler : BaseOperationHandler
{
    public TestOperationHandler(TestOperation operation) : base(operation)
    {
    }

    public int Starts { get; private set; }

    public void Ready(bool ready = true) => RequestReadyToFinish(ready);

    public CompletionState Completion => GetCompletion();

    protected override Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        Starts++;
        return base.Start(player, finishQuickly);
    }
}
