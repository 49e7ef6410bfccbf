using Newtonsoft.Json;

namespace Talven.Common.Procedures;

/// <summary>A type-key converter that can leave the filling of its element to another reader.</summary>
internal interface ITypeKeyReader
{
    object? Read(JsonReader reader, JsonSerializer serializer, IElementFiller filler);
}
