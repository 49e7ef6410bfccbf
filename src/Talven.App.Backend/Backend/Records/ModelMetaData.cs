using Talven.Engine;

namespace Talven.Backend.Records;

public class ModelMetaData
{
    public Bounds? Bounds;

    public ModelMetaData GetCopy() => new() { Bounds = Bounds };
}
