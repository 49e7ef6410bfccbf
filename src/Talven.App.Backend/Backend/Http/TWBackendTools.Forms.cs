/*
 * Builds the multipart bodies of backend requests. Each form starts in CreateDefault with a random
 * boundary, then takes text parts from GenerateStringContent and file parts from AddBytes. The
 * small builders cover one value, one file or a list of ids, while MakeFormContent assembles an
 * upload from whichever pieces are given. The caller owns the returned form, and disposing it
 * disposes its parts.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Backend.Http;

public static partial class TWBackendTools
{
    private const string BoundaryCharacters = "abcdefghijklmnopqrstuvwxyz0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>
    /// Forty letters and digits stay under the 70 characters a multipart boundary may have.
    /// </summary>
    public static string MakeBoundary() => new(RandomNumberGenerator.GetItems<char>(BoundaryCharacters, 40));

    public static MultipartFormDataContent CreateDefault() => new(MakeBoundary());

    public static StringContent GenerateStringContent(string? content, string name)
    {
        var part = new StringContent(content ?? "", Encoding.UTF8);
        // Replaces the text/plain type that StringContent sets by itself.
        part.Headers.ContentType = new MediaTypeHeaderValue("multipart/form-data") { CharSet = "utf-8" };
        // The header type leaves a plain token unquoted, so the quotes are added by hand: Tags is
        // sent as name="Tags". Add without a name keeps a disposition that is already set.
        part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(name) };
        return part;
    }

    public static MultipartFormDataContent MakeSimpleFormContent(string? value, string name)
    {
        var form = CreateDefault();
        form.Add(GenerateStringContent(value, name));
        return form;
    }

    public static MultipartFormDataContent MakeSimpleFormContent(byte[] value, string fileName, string? parameterName)
    {
        var form = CreateDefault();
        // The library's Add refuses a blank part name, hence the stand-by "value".
        AddBytes(form, value, string.IsNullOrEmpty(parameterName) ? "value" : parameterName, fileName);
        return form;
    }

    public static MultipartFormDataContent MakeFormIdList(IEnumerable<string> ids)
    {
        var form = CreateDefault();
        // The list travels as repeated parts of one name; an empty sequence gives a form without
        // parts.
        foreach (var id in ids) form.Add(GenerateStringContent(id, "id"));
        return form;
    }

    /// <summary>The upload form: id, rename, placement lists, metadata, then the file parts that are given.</summary>
    public static MultipartFormDataContent MakeFormContent(BackendFileInfo? fileInfo, byte[]? vanillaBytes, string? vanillaFileName,
        byte[]? fileBytes, string? fileName, UploadSettings settings, CustomMetaData? metaData,
        byte[]? thumbnailBytes, string? thumbnailFileName, byte[]? panoramaBytes, string? panoramaFileName,
        byte[]? contentMetadataBytes, string? contentMetadataFileName)
    {
        var form = CreateDefault();
        try
        {
            if (fileInfo is not null) form.Add(GenerateStringContent(fileInfo.id, FORM_ID));
            // A name without bytes is a rename. When bytes are given, the name goes out with the
            // file part instead.
            if (fileBytes is null && !string.IsNullOrEmpty(fileName)) form.Add(GenerateStringContent(fileName, FORM_OVERRIDE_ORIGINAL_FILENAME));
            AddList(form, settings.Containers, FORM_CONTAINERS);
            AddList(form, settings.Tags, FORM_TAGS);
            // AddList writes nothing for an empty list, so one empty part is added here to tell
            // tags cleared on purpose from tags left unmentioned.
            if (settings.ExplicitTags && settings.Tags.Count == 0) form.Add(GenerateStringContent("", FORM_TAGS));
            AddList(form, settings.Languages, FORM_LANGUAGES);
            if (metaData is not null) form.Add(GenerateStringContent(JsonHelper.ToJson(metaData), FORM_CUSTOM_METADATA));
            if (vanillaBytes is not null && !string.IsNullOrEmpty(vanillaFileName)) AddBytes(form, vanillaBytes, FORM_VANILLA_FILE, vanillaFileName);
            if (fileBytes is not null)
            {
                string? name = !string.IsNullOrEmpty(fileName) ? fileName : fileInfo?.originalFileName;
                // Without a name this line only logs; AddBytes then throws on the blank file name,
                // and the catch below disposes the form.
                if (string.IsNullOrEmpty(name)) Log.Error("[TWBackendTools] File form must have either a backend info file or a filename!");
                AddBytes(form, fileBytes, FORM_FILE, name!);
            }
            if (thumbnailBytes is not null && !string.IsNullOrEmpty(thumbnailFileName)) AddBytes(form, thumbnailBytes, FORM_THUMBNAIL, thumbnailFileName);
            if (panoramaBytes is not null && !string.IsNullOrEmpty(panoramaFileName)) AddBytes(form, panoramaBytes, FORM_PANORAMA_THUMBNAIL, panoramaFileName);
            if (contentMetadataBytes is not null && !string.IsNullOrEmpty(contentMetadataFileName))
                AddBytes(form, contentMetadataBytes, FORM_CONTENT_METADATA_FILE, contentMetadataFileName);
            return form;
        }
        catch
        {
            // The caller never receives a half-built form, so its parts have to be released here.
            form.Dispose();
            throw;
        }
    }

    private static void AddList(MultipartFormDataContent form, IEnumerable<string> values, string name)
    {
        // Blank entries are dropped: "a", "", "b" become two parts.
        foreach (var value in values)
            if (!string.IsNullOrEmpty(value)) form.Add(GenerateStringContent(value, name));
    }

    // The library's file part sets the name, the quoted file name and the extended file name, and refuses a blank one.
    private static void AddBytes(MultipartFormDataContent form, byte[] bytes, string name, string fileName) =>
        form.Add(new StreamContent(new MemoryStream(bytes, writable: false)), name, fileName);

    private static string Quote(string name) => "\"" + name + "\"";
}
