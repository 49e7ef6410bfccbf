namespace Talven.Foundation.Serialization;

/// <summary>
/// Writes type names in another namespace and module than ours (files shared with other clients name the
/// classes by their original names); reads them, like every binder, only through the allow-list.
/// </summary>
public class ForeignTypeNameBinder : CustomSerializationBinder
{
    private readonly string _namespace;
    private readonly string _module;

    public ForeignTypeNameBinder(string foreignNamespace, string module, TypeDict restrictedTypes) : base(restrictedTypes)
    {
        _namespace = foreignNamespace;
        _module = module;
    }

    public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = _module;
        typeName = _namespace + "." + serializedType.Name;
    }
}
