using Talven.Foundation.State;
using Talven.Procedures.Files;

namespace Talven.Common.Procedures;

/// <summary>The procedure manager's own holder: the one content cache every player takes.</summary>
public class InternalProcedureManagerState : StateHolder<InternalProcedureManagerState>
{
    public StateField<ContentCache?> ContentCache = new(null);
}
