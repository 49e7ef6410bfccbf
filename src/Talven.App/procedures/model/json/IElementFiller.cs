using Newtonsoft.Json;

namespace Talven.Common.Procedures;

/// <summary>
/// Fills an element that a type-key converter has made: the members it kept before the "Type" key, then the
/// rest of the object from the reader, which it leaves on the object's end.
/// </summary>
internal interface IElementFiller
{
    void Fill(JsonReader reader, object instance, List<(JsonToken Token, object? Value)> kept);
}
