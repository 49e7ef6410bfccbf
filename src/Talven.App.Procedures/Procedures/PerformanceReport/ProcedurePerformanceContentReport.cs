/*
 * Groups the content rows by kind; ProcedurePerformanceReportView.CreateFromReport fills the lists
 * in report order, and images share the row type of model textures.
 */
namespace Talven.Procedures.PerformanceReport;

public class ProcedurePerformanceContentReport
{
    public List<ProcedurePerformanceModelContentReport> ModelContentReports = new();
    public List<ProcedurePerformanceTextureReport> ImageContentReports = new();
    public List<ProcedurePerformanceVideoContentReport> VideoContentReports = new();
    public List<ProcedurePerformanceAudioContentReport> AudioContentReports = new();
}
