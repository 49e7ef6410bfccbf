/*
 * Names the form fields and query parameters that the builders of this class write, so changing a
 * value here changes the requests themselves.
 */
namespace Talven.Backend.Http;

/// <summary>Default headers, query strings, multipart forms and response readers of the backend clients.</summary>
public static partial class TWBackendTools
{
    /// <summary>
    /// MakeFormIdList writes its own lower-case "id", so a change here does not reach that form.
    /// </summary>
    public const string FORM_ID = "Id";
    public const string FORM_FILE = "File";
    public const string FORM_VANILLA_FILE = "VanillaFile";
    public const string FORM_THUMBNAIL = "Thumbnail";
    public const string FORM_PANORAMA_THUMBNAIL = "PanoramaThumbnail";
    public const string FORM_CONTENT_METADATA_FILE = "ContentMetadataFile";
    public const string FORM_CUSTOM_METADATA = "CustomMetaData";
    /// <summary>
    /// Containers, Tags and Languages name both upload fields and search parameters, so a change
    /// affects both kinds of request.
    /// </summary>
    public const string FORM_CONTAINERS = "Containers";
    public const string FORM_TAGS = "Tags";
    public const string FORM_LANGUAGES = "Languages";
    public const string FORM_OVERRIDE_ORIGINAL_FILENAME = "OverrideOriginalFilename";
    public const string QUERY_FILE_EXTENSIONS = "FileExtensions";
    public const string QUERY_CONTAINERS_EXCLUDED = "ContainersExcluded";
    public const string QUERY_TAGS_EXCLUDED = "TagsExcluded";
    public const string QUERY_LANGUAGES_EXCLUDED = "LanguagesExcluded";
    public const string QUERY_FILE_EXTENSIONS_EXCLUDED = "FileExtensionsExcluded";
    /// <summary>
    /// Shared by ConstructURI and ConstructSearchURI.
    /// </summary>
    public const string QUERY_INCLUDE_SHARED_WORKSPACE = "IncludeSharedWorkspace";
    public const string QUERY_INCLUDE_CONTENT_METADATA = "IncludeContentMetadata";
}
