/*
 * Names two alpha sources for smoothness, numbered 0 and 1.
 */
namespace Talven.Foundation.Models;

public enum SmoothnessMapChannel
{
    SpecularMetallicAlpha = 0,
    AlbedoAlpha = 1,
}
