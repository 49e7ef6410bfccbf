/*
 * Checks what a ContentSetup works out for itself from its file record or a local file: content
 * kind, language, display title and size. Most tests give the setup a starting value, so a
 * detected value can be told from one left as it was.
 */
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content;

public class ContentSetupTests : RuntimeTestBase
{
    /// <summary>
    /// A null extension gives Undefined, but an empty one keeps the Text set beforehand. Upper case
    /// is accepted.
    /// </summary>
    [Theory]
    [InlineData("PNG", ContentType.Image)]
    [InlineData(null, ContentType.Undefined)]
    [InlineData("", ContentType.Text)]
    [InlineData("space", ContentType.ContentSpaceSave)]
    public void TheKindComesFromTheExtensionUnlessItIsEmpty(string? extension, ContentType expected)
    {
        var setup = new ContentSetup { ContentType = ContentType.Text, File = new BackendFileInfo { fileExtension = extension } };
        Assert.Equal(expected, setup.DetectContentType());
    }

    /// <summary>
    /// A bare "en" without slashes is no key, so the result is the de_DE that the setup already
    /// held.
    /// </summary>
    [Theory]
    [InlineData(new[] { "x", "_de." }, Language.de_DE)]
    [InlineData(new[] { "/en/", "en_de." }, Language.All)]
    [InlineData(new[] { "en" }, Language.de_DE)]
    public void TheLanguageIsTheFirstKeyInTableOrder(string[] languages, Language expected)
    {
        var setup = new ContentSetup { Language = Language.de_DE, File = new BackendFileInfo { languages = languages.ToList() } };
        Assert.Equal(expected, setup.DetectLanguage());
    }

    /// <summary>
    /// A kind without a name, such as Measurement, gives an empty title and not null.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Text, "Note")]
    [InlineData(ContentType.Measurement, "")]
    [InlineData(ContentType.EmptyViewer, "Whiteboard")]
    public void AnEntryWithoutATitleIsNamedByItsKind(ContentType type, string title)
    {
        Assert.Equal(title, new ContentSetup { ContentType = type, File = new BackendFileInfo() }.GetDisplayTitle());
    }

    [Fact]
    public void ALocalFileGivesKindAndSizeAndAnUnreadableOneTenThousand()
    {
        // The local name says image in upper case and the record says glb; the local path has to
        // win.
        var path = Path.Combine(Host.DataFolder, "local.JPG");
        File.WriteAllBytes(path, new byte[1234]);
        var setup = new ContentSetup { LocalFilePath = path, File = new BackendFileInfo { fileExtension = "glb" } };
        setup.SetTypeAndFileSize();
        Assert.Equal((ContentType.Image, 1234), (setup.ContentType, setup.File.fileSize));

        // For a missing file the kind still comes from its name, so only the size falls back, to
        // 10000, and the earlier 1234 is not kept.
        setup.LocalFilePath = Path.Combine(Host.DataFolder, "gone.glb");
        setup.SetTypeAndFileSize();
        Assert.Equal((ContentType.Model, 10000), (setup.ContentType, setup.File.fileSize));
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[ContentSetup] Could not get length of file " + setup.LocalFilePath);
    }
}
