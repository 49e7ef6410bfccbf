using System.Text.RegularExpressions;
using Talven.Demos;
using Talven.Desktop;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Desktop;

/// <summary>The program starts every demo it names through the catalog.</summary>
public sealed class DemoCatalogTests
{
    [Fact]
    public void Every_demo_the_usage_and_the_running_guide_name_is_in_the_catalog()
    {
        var usage = Regex.Match(DesktopOptions.Usage, @"--demo ([a-z|]+)\]").Groups[1].Value.Split('|');
        string guide = File.ReadAllText(Path.Combine(DesktopProgram.RepoRoot(), "docs", "running.md"));
        string table = guide[guide.IndexOf("## Demos", StringComparison.Ordinal)..guide.IndexOf("## Exit codes", StringComparison.Ordinal)];
        var documented = Regex.Matches(table, @"^\| ((?:`[a-z]+`(?:, )?)+) \|", RegexOptions.Multiline)
            .SelectMany(row => Regex.Matches(row.Groups[1].Value, "`([a-z]+)`").Select(name => name.Groups[1].Value)).ToList();
        Assert.Contains("space", documented);
        Assert.Contains("panorama", documented);
        Assert.All(usage.Concat(documented), name => Assert.True(DemoCatalog.Contains(name), name + " is not in the demo catalog"));
    }

    [Theory]
    [InlineData("space")]
    [InlineData("walk")]
    [InlineData("pick")]
    [InlineData("builder")]
    public void The_options_take_the_catalogs_names_and_refuse_others(string name)
    {
        Assert.Equal(name, DesktopOptions.Parse(["--demo", name]).Demo);
        Assert.Contains("Unknown demo", Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--demo", name + "x"])).Message);
    }
}
