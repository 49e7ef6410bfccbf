using Talven.Procedures.Inspector;

namespace Talven.Procedures.PerformanceReport;

/// <summary>The placeholder row while the report is being made.</summary>
public class DisplayProcedurePerformanceGenerating : DisplayBase
{
    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(ProcedurePerformanceReportEntry.ProcedurePerformanceGenerating);
}
