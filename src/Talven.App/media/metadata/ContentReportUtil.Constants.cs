using Talven.ContentProcessingModule.Validation;
using Talven.Engine;

namespace Talven.Common.PerformanceReport;

public static partial class ContentReportUtil
{
    private static ValidationConstants? _constants;

    static ContentReportUtil() => StaticResets.Register("PerformanceReport.ValidationConstants", () => _constants = null);

    /// <summary>The limits reports are measured against: those set from the workspace, else the built-in defaults.</summary>
    public static Task<ValidationConstants> GetValidationConstants() => Task.FromResult(_constants ??= new ValidationConstants());

    public static void SetValidationConstants(ValidationConstants? constants) => _constants = constants;
}
