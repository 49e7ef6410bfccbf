/*
 * Runs small or padded files through the image, model, audio, video and document validations and
 * compares the exact error lists. Two outcomes are kept apart: a file that breaks a rule gives a
 * result with Errors, while one that cannot be judged, such as a file shorter than its signature
 * or without an extension, raises an exception. Files are written into a temporary folder, or
 * handed over as streams where no path is needed. Tests of single rules build their own
 * FileValidation with a table of one entry.
 */
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Validation;

namespace Talven.Tests.Media;

/// <summary>The per-kind file checks against the built-in requirement tables, including hostile files.</summary>
public sealed class FileValidationTests : IDisposable
{
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13];
    private const long Mb = 1_048_576;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and constants, and Dispose removes the folder afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("talven-validation-").FullName;
    private readonly ValidationConstants _constants = new();

    public void Dispose()
    {
        // The delete is recursive because tests leave files and a subfolder behind. A file still
        // in use must not turn a passed test into a failed one, so an IOException is dropped.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the full path of the file. With the default of -1 the file holds just the given
    /// bytes; a larger length sets the total size, so a file of 600 MB or 2 GB needs no array of
    /// that size in memory.
    /// </summary>
    private string Write(string name, byte[] bytes, long length = -1) => SparseFile.Write(_folder, name, bytes, length);

    private ImageValidation Images => new(_constants.ImageValidation!);
    private ModelValidation Models => new(_constants.ModelValidation!);

    /// <summary>
    /// The extension is upper-cased and a dot on either side is ignored before the table lookup, so
    /// all four spellings reach the PNG entry.
    /// </summary>
    [Theory]
    [InlineData(".PNG")]
    [InlineData(".png")]
    [InlineData("png")]
    [InlineData("Png.")]
    public void Every_spelling_of_an_extension_uses_the_upper_case_entry(string extension)
    {
        using var stream = new MemoryStream(Png);
        Assert.True(Images.ImportValidateFile(extension, stream).Valid);
    }

    /// <summary>
    /// The limit counts pixels, not sides, and is inclusive: 8192 x 8192 is exactly 67,108,864 and
    /// passes, while 8193 x 8192 is 67,117,056 and fails.
    /// </summary>
    [Theory]
    [InlineData(8192, 8192, true)]
    [InlineData(8193, 8192, false)]
    [InlineData(20000, 20000, false)]
    public void An_image_is_judged_by_the_pixels_its_header_names_before_it_is_decoded(int width, int height, bool valid)
    {
        var result = Images.ImportValidateFile(Write("claim.png", Talven.Tests.Engine.Rendering.PngHeaders.Claiming(width, height)));
        Assert.Equal(valid, result.Valid);
        if (!valid) Assert.Equal([$"The image is {width} x {height} pixels; at most 67108864 pixels can be opened. Scale it down and try again."], result.Errors);
    }

    [Fact]
    public void An_unknown_extension_gives_only_the_unsupported_text()
    {
        var result = Images.ImportValidateFile(Write("photo.tga", [1, 2, 3]));
        // The three bytes match no image format, yet no header error is added: without a table
        // entry there is no signature to compare, so checking ends at the extension.
        Assert.Equal(["Unsupported file extension 'TGA'."], result.Errors);
    }

    [Fact]
    public void A_lower_case_table_key_never_matches()
    {
        // Only the extension asked for is upper-cased, not the keys of the table. Keys must
        // therefore be written in upper case, or their entry can never be found.
        var validation = new FileValidation(new() { ["png"] = new FileRequirement() });
        using var stream = new MemoryStream(Png);
        Assert.Equal(["Unsupported file extension 'PNG'."], validation.CheckFile(".png", stream).Errors);
    }

    /// <summary>
    /// The maximum itself is allowed: 200 MB is 209,715,200 bytes, and one byte more is rejected.
    /// </summary>
    [Theory]
    [InlineData(200 * Mb, true)]
    [InlineData(200 * Mb + 1, false)]
    public void A_png_may_be_exactly_its_limit(long length, bool valid)
    {
        var result = Images.ImportValidateFile(Write("big.png", Png, length));
        Assert.Equal(valid, result.Valid);
        if (!valid) Assert.Equal(["The 'PNG' file is too large. Maximum file size for PNG files is 200MB."], result.Errors);
    }

    [Fact]
    public void Too_large_with_a_wrong_signature_gives_both_errors_size_first()
    {
        // A failed size check does not end the validation, so the signature is still read and its
        // error follows in second place.
        var result = Images.ImportValidateFile(Write("big.png", [1, 2, 3, 4, 5, 6, 7, 8], 201 * Mb));
        Assert.Equal(["The 'PNG' file is too large. Maximum file size for PNG files is 200MB.", "Invalid file header"], result.Errors);
    }

    [Fact]
    public void A_minimum_size_comes_before_the_signature_and_a_limit_over_2_gb_is_counted_in_64_bits()
    {
        // 2048 MB is 2,147,483,648 bytes, one more than an int can hold. Computed in 32 bits the
        // limit would wrap to a negative number and the large file below, which is exactly at the
        // limit, would be refused.
        var validation = new FileValidation(new()
        {
            ["BIN"] = new FileRequirement { FileSizeBytesMin = 10, FileSizeMbMax = 2048, Header = new FileSignature { Bytes = "0102" } },
        });
        using (var small = new MemoryStream([9, 9, 9]))
            Assert.Equal(["The 'BIN' file is too small. Minimum file size for BIN files is 10 bytes.", "Invalid file header"],
                validation.CheckFile("bin", small).Errors);
        // CheckFile works on an open stream, so the test owns this one. It is closed when the
        // method ends, before Dispose deletes the folder.
        using var large = new FileStream(Write("big.bin", [1, 2], 2048 * Mb), FileMode.Open, FileAccess.Read);
        Assert.True(validation.CheckFile("bin", large).Valid);
    }

    /// <summary>
    /// A single zero byte passes as mp3, so no signature is demanded there. The rejected ogg row
    /// starts with the bytes that pass as wav, which shows that the signature belongs to the
    /// extension and not to audio in general.
    /// </summary>
    [Theory]
    [InlineData("clip.mp3", new byte[] { 0 }, true)]
    [InlineData("clip.ogg", new byte[] { 0x4F, 0x67, 0x67, 0x53, 0 }, true)]
    [InlineData("clip.ogg", new byte[] { 0x52, 0x49, 0x46, 0x46, 0 }, false)]
    [InlineData("clip.wav", new byte[] { 0x52, 0x49, 0x46, 0x46 }, true)]
    public void Audio_signatures(string name, byte[] bytes, bool valid) =>
        Assert.Equal(valid, new AudioValidation(_constants.AudioValidation!).ImportValidateFile(Write(name, bytes)).Valid);

    [Fact]
    public void A_jpeg_passes_on_its_first_two_bytes_and_a_pdf_and_videos_use_their_tables()
    {
        // The third and fourth bytes are arbitrary; only the first two are compared.
        Assert.True(Images.ImportValidateFile(Write("a.jpeg", [0xFF, 0xD8, 0x00, 0x42])).Valid);
        Assert.True(new DocumentValidation(_constants.DocumentValidation!).ImportValidateFile(Write("a.pdf", "%PDF-1.7"u8.ToArray())).Valid);
        Assert.True(new VideoValidation(_constants.VideoValidation!).ImportValidateFile(Write("a.mov", [0])).Valid);
        Assert.Equal(["Unsupported file extension 'MKV'."], new VideoValidation(_constants.VideoValidation!).ImportValidateFile(Write("a.mkv", [0])).Errors);
    }

    [Fact]
    public void A_text_fbx_is_named_as_such_and_a_binary_one_passes()
    {
        var text = Models.ImportValidateFile(Write("a.fbx", "; FBX 7.4.0 project file\n"u8.ToArray()));
        // The general header error stays in the list and the more helpful text comes after it, so
        // a text FBX gives two errors.
        Assert.Equal(["Invalid file header", "ASCII FBX files are not supported."], text.Errors);
        var binary = Models.ImportValidateFile(Write("b.FBX", "Kaydara FBX Binary  \0\x1a\0"u8.ToArray()));
        Assert.True(binary.Valid);
    }

    [Fact]
    public void A_large_sparse_glb_is_checked_by_its_length_and_signature_only()
    {
        // Beyond its first four bytes the file holds no model data, so it could not pass if this
        // check also parsed the content.
        Assert.True(Models.ImportValidateFile(Write("big.glb", "glTF"u8.ToArray(), 600 * Mb)).Valid);
    }

    [Fact]
    public void Required_extensions_missing_from_the_supported_list_are_rejected()
    {
        // An extension the model requires is an error here, unlike one it merely uses, for which
        // ModelAnalyzer only gives a warning. The supported one of the two is not mentioned in the
        // result.
        var metadata = new ModelMetadata { ExtensionsRequired = { "KHR_texture_basisu", "KHR_materials_sheen" } };
        var result = ModelValidation.ImportValidateMetadata(metadata, _constants.ModelValidation!.DefaultLimits);
        Assert.Equal(["Model uses unsupported GLTF extension: KHR_materials_sheen"], result.Errors);
        // Extension names are compared with regard to case, so the lower-case form of a supported
        // name is rejected.
        var lowerCase = new ModelMetadata { ExtensionsRequired = { "khr_texture_basisu" } };
        Assert.False(ModelValidation.ImportValidateMetadata(lowerCase, _constants.ModelValidation.DefaultLimits).Valid);
    }

    /// <summary>
    /// Each row is a file name, its content, the exception type and the message. "dots." ends in a
    /// dot with nothing after it and so counts as having no extension, just like a name without a
    /// dot.
    /// </summary>
    public static TheoryData<string, byte[], Type, string?> Hostile => new()
    {
        { "empty.png", [], typeof(ArgumentException), FileValidation.InsufficientBytesMessage },
        { "short.png", [0x89, 0x50, 0x4E], typeof(ArgumentException), FileValidation.InsufficientBytesMessage },
        { "empty.glb", [], typeof(ArgumentException), FileValidation.InsufficientBytesMessage },
        { "noextension", [0x89], typeof(ArgumentException), FileValidation.NoExtensionMessage },
        { "dots.", [0x89], typeof(ArgumentException), FileValidation.NoExtensionMessage },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_files_raise_a_clear_error_and_stay_untouched(string name, byte[] bytes, Type error, string? message)
    {
        var path = Write(name, bytes);
        ContentFileValidation validation = name.EndsWith(".glb", StringComparison.Ordinal) ? Models : Images;
        // Assert.Throws wants exactly this type, so a derived exception such as
        // ArgumentOutOfRangeException would not satisfy a row that names ArgumentException.
        var raised = Assert.Throws(error, () => validation.ImportValidateFile(path));
        if (message is not null) Assert.Equal(message, raised.Message);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        // Closed on the error path: the file can be opened exclusively and deleted.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        File.Delete(path);
    }

    [Fact]
    public void A_missing_path_and_a_folder_raise_the_file_system_errors()
    {
        Assert.Throws<FileNotFoundException>(() => Images.ImportValidateFile(Path.Combine(_folder, "gone.png")));
        // The folder is named like an image so that it gets past the extension check and fails
        // only when it is opened as a file.
        var folder = Directory.CreateDirectory(Path.Combine(_folder, "dir.png")).FullName;
        Assert.Throws<UnauthorizedAccessException>(() => Images.ImportValidateFile(folder));
    }

    /// <summary>
    /// Signatures are hex text, two digits a byte, so an odd count or a character outside 0-9 and
    /// A-F is refused, a plus sign included. Offset 100 lies past the end of the 12-byte sample,
    /// which raises the same error as a file that is too short.
    /// </summary>
    public static TheoryData<FileSignature, Type, string> BadSignatures => new()
    {
        { new FileSignature { Bytes = "ABC" }, typeof(ArgumentException), FileValidation.OddHexMessage },
        { new FileSignature { Bytes = "ZZ" }, typeof(FormatException), "'ZZ' is not a hexadecimal byte." },
        { new FileSignature { Bytes = "+1" }, typeof(FormatException), "'+1' is not a hexadecimal byte." },
        { new FileSignature { Bytes = "89", Offset = -1 }, typeof(ArgumentOutOfRangeException), "A file signature cannot lie before the start of the file." },
        { new FileSignature { Bytes = "89", Offset = 100 }, typeof(ArgumentException), FileValidation.InsufficientBytesMessage },
    };

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public void A_bad_signature_from_the_backend_raises_for_every_file(FileSignature signature, Type error, string message)
    {
        var validation = new FileValidation(new() { ["PNG"] = new FileRequirement { Header = signature } });
        using var stream = new MemoryStream(Png);
        var raised = Assert.Throws(error, () => validation.CheckFile("png", stream));
        // Compares only the start, because .NET appends the parameter name to the message of an
        // argument exception that carries one.
        Assert.StartsWith(message, raised.Message);
    }

    [Fact]
    public void Hex_pairs_read_in_either_case_and_an_empty_signature_always_matches()
    {
        Assert.Equal([0xAB, 0xcd, 0x01], FileValidation.HexStringToByteArray("aBcD01"));
        using var stream = new MemoryStream();
        Assert.True(FileValidation.CheckFileHeader(new FileSignature { Bytes = "" }, stream).Valid);
    }

    [Fact]
    public void A_stream_that_hands_back_one_byte_per_read_still_passes()
    {
        // Stream.Read may return fewer bytes than asked for, so the check has to keep reading
        // until it has the whole signature. Code that trusted a single read would see one byte
        // here.
        using var stream = new TrickleStream(Png);
        Assert.True(Images.ImportValidateFile("png", stream).Valid);
    }

    /// <summary>A seekable stream that never returns more than one byte per read, as a slow pipe may.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Both overloads are cut down so that neither the array nor the span route gets more than
        /// one byte. Math.Min leaves a request for 0 bytes at 0.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 1));
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, 1)]);
    }
}
