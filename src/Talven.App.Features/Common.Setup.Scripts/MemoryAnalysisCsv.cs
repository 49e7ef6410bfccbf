using System.Globalization;
using System.Text;

namespace Common.Setup.Scripts;

/// <summary>The analysis file's lines: RFC 4180 cells, and a leading =, +, -, @ defused for spreadsheets.</summary>
public static class MemoryAnalysisCsv
{
    public const string Header = "Index,Type,Difference,Absolute difference,Estimate/usage factor,Estimated,Actual usage,Name,ID";

    public static string Line(int index, string type, double estimated, double measured, string title, string id)
    {
        double difference = measured - estimated;
        return Join(index.ToString(CultureInfo.InvariantCulture), type, One(difference), One(Math.Abs(difference)),
            (measured / estimated).ToString("F2", CultureInfo.InvariantCulture), One(estimated), One(measured), title, id);
    }

    public static string FailureLine(int index, string type, double estimated, string title, string id) =>
        Join(index.ToString(CultureInfo.InvariantCulture), type, "-", "-", "-", One(estimated), "-", title, id);

    public static string One(double value) => value.ToString("F1", CultureInfo.InvariantCulture);

    private static string Join(params string[] cells) => string.Join(",", cells.Select(Cell));

    /// <summary>Quoted when it holds a comma, quote or line break; a formula start gets a leading apostrophe.</summary>
    public static string Cell(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '@' or '-' or '\u2212' && !IsNumber(text)) text = "'" + text;
        if (text.IndexOfAny(new[] { ',', '"', '\n', '\r' }) < 0) return text;
        return "\"" + text.Replace("\"", "\"\"") + "\"";
    }

    // The measured columns themselves may be negative numbers or a bare "-": those are data, not formulas.
    private static bool IsNumber(string text) => text == "-" || double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    public static readonly Encoding Utf8 = new UTF8Encoding(false);
}
