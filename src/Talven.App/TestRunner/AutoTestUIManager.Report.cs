/*
 * Turns the rows of a play-all run into one HTML page, saves it and opens it in the default
 * program. BuildHtmlReport only composes the text, while GenerateHtmlReport writes it and
 * remembers the path. PlayAllTests calls GenerateHtmlReport and then OpenHtmlReport when its loop
 * has ended with at least one row.
 */
using System.Net;
using System.Text;
using Talven.Engine;
using Talven.Platform.Processes;
using Talven.UI.Testing;

namespace Talven.TestRunner;

public partial class AutoTestUIManager
{
    /// <summary>
    /// The play-all report: both pictures of every test. Names and paths come from a shared repository, so they are
    /// encoded, and the pictures are file addresses.
    /// </summary>
    public static string BuildHtmlReport(IEnumerable<TestResultCompare> rows, string displayStamp)
    {
        var html = new StringBuilder();
        void Line(string text) => html.Append(text).Append(Environment.NewLine);
        Line("<html><head>");
        Line("<title>Test Results " + WebUtility.HtmlEncode(displayStamp) + "</title>");
        Line("<style>");
        Line("body { font-family: Arial, sans-serif; margin: 20px; }");
        Line("table { width: 100%; border-collapse: collapse; }");
        Line("th, td { border: 1px solid black; padding: 10px; text-align: center; }");
        Line("th { background-color: #f2f2f2; }");
        Line("img { max-width: 400px; max-height: 300px; border: 1px solid #ccc; }");
        Line("</style>");
        Line("</head><body>");
        Line("<h2>Test Results</h2>");
        Line("<p><strong>Generated on:</strong> " + WebUtility.HtmlEncode(displayStamp) + "</p>");
        Line("<table>");
        Line("<tr><th>Test #</th><th>Test Name</th><th>Original</th><th>Now</th></tr>");
        foreach (var row in rows)
        {
            Line("<tr>");
            // TestNr is the zero-based index of the folder, shown from 1. A folder without a
            // script gets no row and leaves a gap: if the second of three has none, the rows read
            // 1 and 3.
            Line(string.Format(System.Globalization.CultureInfo.InvariantCulture, "<td>{0}</td>", row.TestNr + 1));
            Line("<td>" + WebUtility.HtmlEncode(row.TestName) + "</td>");
            // The attribute stands in single quotes; HtmlEncode also encodes an apostrophe, so one
            // in a path cannot end it early.
            Line("<td><img src='" + ImageSource(row.OrgScreenshot) + "' alt='Original Run'></td>");
            Line("<td><img src='" + ImageSource(row.NewScreenshot) + "' alt='This Run'></td>");
            Line("</tr>");
        }
        Line("</table>");
        Line("</body></html>");
        return html.ToString();
    }

    private static string ImageSource(string? path) =>
        string.IsNullOrEmpty(path) ? "" : WebUtility.HtmlEncode(new Uri(Path.GetFullPath(path)).AbsoluteUri);

    public void GenerateHtmlReport(List<TestResultCompare> rows, string displayStamp, string outputPath)
    {
        // A bare file name has an empty directory part, which CreateDirectory would reject.
        if (Path.GetDirectoryName(outputPath) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        File.WriteAllText(outputPath, BuildHtmlReport(rows, displayStamp));
        // Set after the write, so a failed write leaves the previous path in place.
        LastReportPath = outputPath;
        Console.WriteLine("Test report generated: " + outputPath);
    }

    public static void OpenHtmlReport(string path)
    {
        if (File.Exists(path)) DefaultProgram.OpenFile(path);
    }
}
