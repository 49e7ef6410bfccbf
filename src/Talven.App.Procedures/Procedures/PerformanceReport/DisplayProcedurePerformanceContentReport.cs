/*
 * Claims exactly the ProcedurePerformanceContentReport type and leaves the drawing to
 * DisplayFoldableList.
 */
using Talven.Procedures.Inspector;

namespace Talven.Procedures.PerformanceReport;

public class DisplayProcedurePerformanceContentReport : DisplayFoldableList
{
    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(ProcedurePerformanceContentReport);
}
