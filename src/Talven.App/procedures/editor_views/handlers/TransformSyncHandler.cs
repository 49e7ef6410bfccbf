/*
 * Binds the engine's Transform, rather than a procedure record, to the general type handling.
 */
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.EditorViews;

/// <summary>Transforms shown in the inspector.</summary>
public class TransformSyncHandler : TypeSyncHandler<Transform>
{
    public TransformSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
