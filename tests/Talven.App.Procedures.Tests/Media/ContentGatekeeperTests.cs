/*
 * Runs files and metadata through the import gate and checks three results together: the returned
 * verdict, the queued analytics event and the popup. A passing item leaves neither event nor
 * popup, a rejected one leaves both, and one that cannot be checked leaves an event and a log line
 * but no popup. Files are written to a temporary folder owned by the test instance, and validation
 * is driven by stepping the host until its task ends. Offline mode is switched on in the
 * constructor, before a validation can ask for its limits.
 */
using Talven.Backend.Analytics;
using Talven.Common.PerformanceReport.UI;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Media;

/// <summary>The import gate: the popup, the analytics events and the error path, with files made here.</summary>
public sealed class ContentGatekeeperTests : PopupTestBase
{
    /// <summary>
    /// These ten bytes are enough to pass as an image. The error cases write only the first 0 or 3
    /// of them, which is too few for the header read.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0];
    private readonly string _folder = Directory.CreateTempSubdirectory("talven-gate-").FullName;

    public ContentGatekeeperTests()
    {
        // The built-in constants: no fetch from a backend.
        RoomClientSettings.Current.OfflineMode = true;
    }

    public override void Dispose()
    {
        // An IOException during the clean-up is ignored, so a file still in use does not fail the
        // test or keep the base class from being disposed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// A length other than the default -1 sets the file's size apart from the bytes given, so a
    /// very large file can be tested from a few bytes.
    /// </summary>
    private string Write(string name, byte[] bytes, long length = -1) => SparseFile.Write(_folder, name, bytes, length);

    /// <summary>
    /// Steps frames until the validation ends, as it needs the main thread. The extra frame
    /// afterwards lets a popup opened at the end appear before it is looked for.
    /// </summary>
    private bool Run(Task<bool> task)
    {
        Host.RunUntil(() => task.IsCompleted, 100);
        Assert.True(task.IsCompleted, "the validation did not end");
        Host.Step();
        return task.Result;
    }

    /// <summary>
    /// Flattens the queued custom events into name and entries, keeping only values that are
    /// dictionaries. It does not filter by name, so the tests that expect a single event also prove
    /// that no other one of this shape was sent.
    /// </summary>
    private static List<(string Name, Dictionary<string, object?> Entries)> GateEvents() =>
        AnalyticsManager.Spool.QueuedSnapshot().OfType<CustomAnalyticsEvent>()
            .SelectMany(e => e.CustomEntries!).Where(p => p.Value is Dictionary<string, object?>)
            .Select(p => (p.Key, (Dictionary<string, object?>)p.Value!)).ToList();

    /// <summary>
    /// Asserts the parts that import popups have in common, a single popup with one visible button,
    /// and returns it so that the caller can check the message.
    /// </summary>
    private TalvenPopup ImportPopup()
    {
        var popup = Assert.Single(OpenPopups());
        Assert.Equal("Import issues", popup.HeaderText!.Text);
        Assert.Equal("Ok", SlotText(popup, 0));
        Assert.False(Slot(popup, 1).SceneObject.ActiveSelf);
        return popup;
    }

    [Fact]
    public void A_png_within_its_limits_passes_silently()
    {
        Assert.True(Run(ContentGatekeeper.ValidateFile(Write("a.png", Png), TypesContentType.Image)));
        Assert.Empty(GateEvents());
        Assert.Empty(OpenPopups());
    }

    [Fact]
    public void A_text_file_as_an_image_is_rejected_with_its_one_text()
    {
        Assert.False(Run(ContentGatekeeper.ValidateFile(Write("notes.txt", "hello"u8.ToArray()), TypesContentType.Image)));
        var (name, entries) = Assert.Single(GateEvents());
        Assert.Equal("ContentGatekeeper", name);
        Assert.Equal("Rejected", entries["Reason"]);
        Assert.Equal("Image", entries["ContentType"]);
        Assert.Equal(".txt", entries["FileExtension"]);
        Assert.Equal("Unsupported file extension 'TXT'.", entries["Errors"]);
        Assert.Equal("Unsupported file extension 'TXT'.", ImportPopup().MessageText!.Text);
    }

    [Fact]
    public void Two_errors_are_listed_under_the_heading_without_a_trailing_newline()
    {
        // 201 × 1,048,576 is 210,763,776 bytes, one step over the limit of 200. The eight bytes
        // are not a valid header either, so one file yields both errors.
        Assert.False(Run(ContentGatekeeper.ValidateFile(Write("big.png", [1, 2, 3, 4, 5, 6, 7, 8], 201L * 1_048_576), TypesContentType.Image)));
        Assert.Equal("The following issues were encountered while validating the file:\n" +
            "The 'PNG' file is too large. Maximum file size for PNG files is 200MB.\nInvalid file header", ImportPopup().MessageText!.Text);
        // The event carries the errors alone; the heading belongs to the popup.
        Assert.Equal("The 'PNG' file is too large. Maximum file size for PNG files is 200MB.\nInvalid file header", GateEvents()[0].Entries["Errors"]);
    }

    [Fact]
    public void A_kind_without_validator_is_rejected_as_unknown()
    {
        Assert.False(Run(ContentGatekeeper.ValidateFile(Write("a.json", [1]), TypesContentType.Procedure)));
        // No error text exists for this kind, so the event holds an empty string while the popup
        // falls back to the text that MessageOf gives for a null list.
        Assert.Equal("", Assert.Single(GateEvents()).Entries["Errors"]);
        Assert.Equal("Unknown error", ImportPopup().MessageText!.Text);
    }

    [Theory]
    [InlineData("empty.png", 0, "Insufficient bytes read from stream")]
    [InlineData("short.png", 3, "Insufficient bytes read from stream")]
    [InlineData("noextension", 3, "No file extension")]
    [InlineData("missing.png", -1, null)]
    [InlineData("folder.png", -2, null)]
    public void A_file_that_cannot_be_checked_ends_in_the_error_path_without_a_popup(string name, int length, string? error)
    {
        var path = Path.Combine(_folder, name);
        // The length doubles as a case switch: zero or more writes that many bytes, -1 leaves the
        // path missing and -2 puts a folder there.
        if (length >= 0) Write(name, Png[..length]);
        if (length == -2) Directory.CreateDirectory(path);

        Assert.False(Run(ContentGatekeeper.ValidateFile(path, TypesContentType.Image)));

        var (eventName, entries) = Assert.Single(GateEvents());
        Assert.Equal("ContentGatekeeperFile", eventName);
        Assert.Equal("Error", entries["Reason"]);
        // The text is not checked for the missing file and the folder; for them only a filled
        // Exception entry is required.
        if (error is not null) Assert.Equal(error, entries["Error"]);
        Assert.False(string.IsNullOrEmpty((string?)entries["Exception"]));
        Assert.Contains(Log.Lines, l => l.Text == $"$[ContentProcessing] Error validating Image: {path}");
        Assert.Empty(OpenPopups());
        // Validation must leave the file as it was, even when reading it failed.
        if (length >= 0) Assert.Equal(Png[..length], File.ReadAllBytes(path));
    }

    [Fact]
    public void Metadata_of_other_kinds_passes_unread_and_a_model_needing_an_unsupported_extension_is_rejected()
    {
        // Null is accepted because metadata is examined only for models; an image passes without
        // it being read.
        Assert.True(Run(ContentGatekeeper.ValidateMetadata(null, TypesContentType.Image)));
        var model = new ModelMetadata { ContentType = TypesContentType.Model, ContentName = "Pump.glb", ExtensionsRequired = { "KHR_materials_sheen" } };

        Assert.False(Run(ContentGatekeeper.ValidateMetadata(model, TypesContentType.Model)));

        var (name, entries) = Assert.Single(GateEvents());
        Assert.Equal("ContentGatekeeperMetadata", name);
        // No file is involved here, so the extension comes from the ContentName in the metadata.
        Assert.Equal(".glb", entries["FileExtension"]);
        Assert.Equal("Model uses unsupported GLTF extension: KHR_materials_sheen", entries["Errors"]);
        Assert.Equal("Model uses unsupported GLTF extension: KHR_materials_sheen", ImportPopup().MessageText!.Text);
    }

    [Fact]
    public void A_non_model_record_given_as_a_model_fails_without_a_popup()
    {
        var image = new ImageMetadata { ContentType = TypesContentType.Image, ContentName = "a.png" };
        // The record says Image but is passed as a model, so the check fails with an error instead
        // of a rejection, and the user sees no popup.
        Assert.False(Run(ContentGatekeeper.ValidateMetadata(image, TypesContentType.Model)));
        var (name, entries) = Assert.Single(GateEvents());
        Assert.Equal("ContentGatekeeper", name);
        Assert.Equal("Error", entries["Reason"]);
        Assert.Contains(Log.Lines, l => l.Text == "$[ContentProcessing] Error validating Model: a.png");
        Assert.Empty(OpenPopups());
    }

    /// <summary>
    /// One error is shown exactly as given, trailing spaces included. Two or more go under the
    /// heading, one per line, with the end trimmed, so "two  " becomes "two". A null list means an
    /// unknown error, while an empty list gives the heading alone.
    /// </summary>
    [Theory]
    [InlineData(null, "Unknown error")]
    [InlineData(new string[0], "The following issues were encountered while validating the file:\n")]
    [InlineData(new[] { "one  " }, "one  ")]
    [InlineData(new[] { "one", "two  " }, "The following issues were encountered while validating the file:\none\ntwo")]
    public void The_popup_message(string[]? errors, string message) =>
        Assert.Equal(message, ContentGatekeeper.MessageOf(errors?.ToList()));
}
