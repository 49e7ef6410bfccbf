using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Foundation.Models;

/// <summary>The scene singleton through which callers reach the configured model importer.</summary>
public class ModelImportExportSingleton : MonoSingleton<ModelImportExportSingleton>
{
    [SerializeField] internal AbstractModelImportExport? _modelImporter;

    public AbstractModelImportExport? Importer => _modelImporter;

    public AbstractModelImportExport Exporter => throw new NotImplementedException();
}
