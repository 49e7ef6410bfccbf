/*
 * Wraps a ReportEntry in a type that DisplayProcedurePerformanceOverviewEntry can match on.
 */
using Talven.ContentProcessingModule.Analyzer;

namespace Talven.Procedures.PerformanceReport;

public class ProcedurePerformanceOverviewEntry
{
    public ReportEntry ReportEntry { get; set; } = new();
}
