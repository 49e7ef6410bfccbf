/*
 * Wraps an override-settings operation; reading its specific members through Operation needs a
 * cast.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class OverrideSettingsOperationHandler : BaseOperationHandler
{
    public OverrideSettingsOperationHandler(OverrideSettingsOperation operation) : base(operation)
    {
    }
}
