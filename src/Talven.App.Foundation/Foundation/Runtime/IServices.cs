namespace Talven.Foundation.Runtime;

/// <summary>The services the composition root made, by type; what a component asks for instead of finding it.</summary>
public interface IServices
{
    /// <summary>The service cached under T, or none while the root has not made it.</summary>
    T? Get<T>() where T : class;
}
