/*
 * Checks the static helpers of FileUtilities that map extensions to file and content kinds and
 * back, join and split names, and write byte counts as text. The tests share no state, but size
 * texts depend on the current culture, so that test sets and restores it.
 */
using System.Globalization;
using Talven.Content.Spaces;
using Talven.Content.Storage;

namespace Talven.Tests.Content;

public class FileUtilitiesTests
{
    /// <summary>
    /// Case is ignored but a leading dot is not stripped, so ".png" matches nothing. A kind can be
    /// known on one side only: "json" has a file type and no content type.
    /// </summary>
    [Theory]
    [InlineData("JPG", FileType.Image, ContentType.Image)]
    [InlineData("space", FileType.Json, ContentType.ContentSpaceSave)]
    [InlineData("json", FileType.Json, ContentType.Undefined)]
    [InlineData(".png", FileType.Other, ContentType.Undefined)]
    [InlineData("findex", FileType.FileIndex, ContentType.FileIndex)]
    public void ExtensionsMapToFileAndContentKinds(string extension, FileType fileType, ContentType contentType)
    {
        Assert.Equal(fileType, FileUtilities.GetFileType(extension));
        Assert.Equal(contentType, FileUtilities.GetContentTypeFromFileExtension(extension));
    }

    [Fact]
    public void TableOrderDecidesTheExtensionsOfAFlagSet()
    {
        // Video is named first, yet "pdf" leads the result, because the order comes from the table
        // and not from the flags.
        var list = FileUtilities.GetContentTypeFileExtensions(ContentType.Video | ContentType.Document);
        Assert.Equal(new[] { "pdf", "dv", "m4v", "mov", "mp4", "mpg", "mpeg", "ogv", "vp8", "webm" }, list);
        Assert.Equal(new[] { "langzip" }, FileUtilities.GetContentTypeFileExtensions(ContentType.LanguageZip));
        Assert.Contains("measure", FileUtilities.GetContentTypeFileExtensions(ContentType.All));
    }

    [Theory]
    [InlineData("report.", "pdf", "report.pdf")]
    [InlineData("report", "", "report")]
    [InlineData("report", ".pdf", "report.pdf")]
    public void ExtensionsAreAdded(string baseName, string extension, string expected) =>
        Assert.Equal(expected, FileUtilities.AddExtension(baseName, extension));

    /// <summary>
    /// A value moves up a unit once it exceeds half of the next one: 512 stays in bytes and 513
    /// becomes 0.5 KB. 614400 is 600 KB, above 512, so it shows as 600 / 1024 = 0.6 MB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.0 Bytes")]
    [InlineData(512L, "512.0 Bytes")]
    [InlineData(513L, "0.5 KB")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1048576L, "1.0 MB")]
    [InlineData(614400L, "0.6 MB")]
    [InlineData(-5L, "-5.0 Bytes")]
    [InlineData(long.MaxValue, "8,192.0 PB")]
    public void SizesAreFormattedWithOneDecimal(long bytes, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, FileUtilities.GetFormattedFileSize(bytes));
            // Reading the text back gives the same number only where one decimal lost nothing.
            // "0.5 KB" means 512 bytes, not 513, so such rows are left out.
            if (bytes is >= 0 and < int.MaxValue && bytes != 614400 && bytes != 513) Assert.Equal(bytes, FileUtilities.GetRawFileSize(expected));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void NamesAndExtensions()
    {
        Assert.Equal(".glb", FileUtilities.GetExtension("/a.b/Site.plan.glb"));
        Assert.Equal("", FileUtilities.GetExtension("/a.b/README"));
        Assert.Equal("Site.plan", FileUtilities.RemoveExtension("/x/Site.plan.glb"));
        Assert.Equal("tvqp", FileUtilities.GetExtension(FileType.Procedure));
        // A file type without an extension throws instead of giving an empty text.
        Assert.Throws<KeyNotFoundException>(() => FileUtilities.GetExtension(FileType.Portal));
        Assert.Matches("^screenshot_\\d{8}_\\d{6}$", FileUtilities.GenerateFileName("Screenshot"));
    }
}
