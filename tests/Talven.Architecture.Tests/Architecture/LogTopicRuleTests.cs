/*
 * Scans the text of the C# sources under src, without compiling them, for log calls that open with
 * a string literal and carry no known topic. Untopical holds the rule: LiteralLogCall cuts out
 * each literal, then a leading bracket, or a GivenTopics entry picked out by GivenTopic, lets it
 * pass. One test runs the rule over the source tree and gathers the offenders into a single
 * failure; the other feeds it single calls to check the rule itself.
 */
using System.Text.RegularExpressions;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Architecture;

/// <summary>Every written log line starts with its topic in brackets, so a reader can filter a log by area.</summary>
public partial class LogTopicRuleTests
{
    // A call whose message starts with a literal; a message built elsewhere is the caller's to prefix.
    [GeneratedRegex("""\bLog\.(?:Info|Warning|Error)\(\s*(?:\$@|@\$|\$|@)?"(?<text>[^"]*)""")]
    private static partial Regex LiteralLogCall();

    // Lines whose whole text is given with a topic of its own ("DrawLog: Reparent ...") keep it instead of a bracketed one.
    private static readonly HashSet<string> GivenTopics = new(StringComparer.Ordinal)
    {
        "AnalyticsManager", "AvatarConfigurator", "ColliderAdditionController", "ColliderDescriptionSyncHandler", "ColorConverter",
        "ContentAnimationControlUI", "DisplayBounds", "DisplayColor", "DisplayNumberValueSlider", "DisplayThumbnail", "DrawLog", "Environment",
        "Erro", "Error", "GetOffsetAllowedPosition", "GetViewerBounds", "JsonEditorManager", "ML", "MultiplayerStateManager", "NetworkManager",
        "NetworkStateManager", "NewProcedureMenuController", "OnSpawnedObjectReady", "OpenProcedureMenuController", "Procedure",
        "ProcedureContentUtility", "ProcedureMenuUtils", "ProcedurePerformanceReportView", "ProcedurePerformanceTextureReport", "Quick AR",
        "ThumbnailCreator", "UI System", "UIScrollListItem", "UserDataSettings", "UserNextOperation", "Validate", "VideoChatUIManager",
        "WindowResizerButton", "XrKitInteractable",
    };

    /// <summary>
    /// The lazy topic and the optional space before the colon keep a trailing space out of the
    /// name: "GetViewerBounds : IContentViewer" yields "GetViewerBounds", which equals its entry. A
    /// colon with no space after it does not end a topic.
    /// </summary>
    [GeneratedRegex("^(?<topic>[A-Za-z][A-Za-z ]*?) ?: ")]
    private static partial Regex GivenTopic();

    public static IEnumerable<string> Untopical(string source)
    {
        foreach (Match m in LiteralLogCall().Matches(source))
        {
            string text = m.Groups["text"].Value;
            // The text is source as typed, not the compiled value, so a leading line break shows
            // up as a backslash followed by n. Such lines and empty ones pass.
            if (text.Length == 0 || text.StartsWith('[') || text.StartsWith("\\n", StringComparison.Ordinal)) continue;
            // Shape alone is not enough: "Loading failed: " matches GivenTopic, but "Loading
            // failed" is not in the set, so the line is reported.
            if (GivenTopic().Match(text) is { Success: true } given && GivenTopics.Contains(given.Groups["topic"].Value)) continue;
            yield return text;
        }
    }

    [Fact]
    public void Every_literal_log_line_of_the_program_starts_with_a_bracketed_topic()
    {
        string src = Path.Combine(DesktopProgram.RepoRoot(), "src");
        var problems = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // A relative path with forward slashes lets the build-folder check below work on
            // Windows too, and keeps folders above src from matching it.
            string rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (rel.Contains("/bin/", StringComparison.Ordinal) || rel.Contains("/obj/", StringComparison.Ordinal)) continue;
            foreach (var text in Untopical(File.ReadAllText(file))) problems.Add(rel + ": \"" + text + "\"");
        }
        Assert.True(problems.Count == 0, "log lines without a [Topic]:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData("Log.Info(\"[Rooms] joined\");", false)]
    [InlineData("Log.Warning($\"[Video] at {t}\");", false)]
    [InlineData("Log.Error(\"joined \" + room);", true)]
    [InlineData("Log.Info($\"{name} changed\");", true)]
    [InlineData("Log.Info(message);", false)]
    [InlineData("Log.Warning(\"DrawLog: Reparent of nonexistent drawing, skipping\");", false)]
    [InlineData("Log.Warning(\"GetViewerBounds : IContentViewer is null!\");", false)]
    [InlineData("Log.Error(\"Loading failed: \" + e);", true)]
    public void The_rule_tells_a_topic_from_a_bare_line(string call, bool caught) =>
        Assert.Equal(caught, Untopical(call).Any());
}
