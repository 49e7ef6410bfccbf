/*
 * Checks how a label's text is cut to fit a height and how the file browser passes on dialog
 * results. MakeLabel gives the label tests a fixed-advance font. The browser test puts a scripted
 * backend into FileDialogs.Current before any call runs through Host, so no real dialog opens.
 */
using System.Numerics;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;
using Talven.Platform.Dialogs;
using Talven.Tests.Engine.UI;

namespace Talven.Tests.Foundation.Util;

public class DialogAndLabelUtilityTests : UITestBase
{
    private Label MakeLabel(float width)
    {
        var label = UIFactory.CreateLabel(Canvas.Transform, "", 10f);
        label.Font = new FixedAdvanceTextMeasurer();
        Place(label.RectTransform!, 0, 0, width, 100);
        return label;
    }

    [Theory]
    [InlineData("short", 12f, "short")]
    [InlineData("aaaa bbbb cccc dddd", 12f, null)]
    [InlineData("aaaa bbbb cccc dddd", 0f, "...")]
    public void ConstrainedLabelKeepsTheLongestHeadThatFits(string text, float height, string? expected)
    {
        var label = MakeLabel(50f);
        TextUtil.SetStringConstrainedToHeight(label, text, height);

        if (expected is not null) Assert.Equal(expected, label.Text);
        else
        {
            // With no exact text expected, the cut is judged by its properties: it fits the height
            // and its head is a prefix of the input.
            Assert.EndsWith("...", label.Text);
            Assert.True(label.GetPreferredHeight(50f) <= height);
            string head = label.Text[..^3];
            Assert.StartsWith(head, text);
            // One more source character must overflow, which proves the head is the longest that
            // fits. The slice needs a head shorter than the text.
            label.Text = text[..(head.Length + 1)] + "...";
            Assert.True(label.GetPreferredHeight(50f) > height, "one more character would still have fitted");
        }
    }

    [Fact]
    public void FileBrowserPassesTheDialogsChoiceOrFailure()
    {
        var dialogs = new ScriptedFileDialogs();
        FileDialogs.Current = dialogs;
        // Scripted outcomes are used up in order: the path, then the exception, then null once
        // nothing is left.
        dialogs.Choose("/data/model.glb");
        dialogs.Fail(new IOException("no display"));

        var chosen = Host.Run(() => FileBrowser.OpenSingleFile("Import", "/data", "", new[] { ".GLB", "gltf", "" }));
        Assert.Equal("/data/model.glb", chosen);
        Assert.Throws<IOException>(() => Host.Run(() => FileBrowser.OpenFolder("Pick a folder")));
        Assert.Null(Host.Run(() => FileBrowser.OpenFolder("Nothing scripted")));
        Assert.Equal(new[] { "file", "folder", "folder" }, dialogs.Requests.Select(r => r.Kind));
    }
}
