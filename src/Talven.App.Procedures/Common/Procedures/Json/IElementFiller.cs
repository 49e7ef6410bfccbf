using Newtonsoft.Json;

namespace Talven.Common.Procedures;

/// <summary>
/// Makes and fills an element of the class a type-key converter has chosen: the members it kept before the
/// "Type" key (none when null), then the rest of the object from the reader, which it leaves on the object's end.
/// </summary>
internal interface IElementFiller
{
    object Fill(JsonReader reader, Type target, List<(JsonToken Token, object? Value)>? kept);
}
