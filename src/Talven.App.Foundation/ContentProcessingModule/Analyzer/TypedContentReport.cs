namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>A report over one metadata class; its metadata is the base record read as that class.</summary>
public class TypedContentReport<T> : ContentReport where T : ContentMetadata.Metadata
{
    public new T? Metadata
    {
        get => (T?)base.Metadata;
        set => base.Metadata = value;
    }
}
