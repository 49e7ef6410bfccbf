using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Serialization;
using Talven.Foundation.Serialization;

namespace Talven.Common.Procedures;

/// <summary>
/// Reads a procedure file straight from the tokens into the model, with the library's own contracts,
/// converters and member setters: the library's serializer pass costs about three times the tokens alone.
/// It only takes what it reads exactly as the library would (values of the member's own token kind, plain
/// classes, lists); anything else — another token kind, a comment, a "$" name, text after the procedure,
/// an error of any kind — ends the attempt, and the caller reads the text with the library, which then gives
/// the same procedure or reports the same failure.
/// </summary>
internal sealed class ProcedureFastReader : IElementFiller
{
    /// <summary>The serializer whose contracts and converters both readers share; converters get it too.</summary>
    internal static readonly JsonSerializer Serializer = JsonSerializer.Create(Procedure.GetProcedureDeserializeSettings());

    private readonly JsonTextReader _reader;
    private readonly FastReadNames _names;

    private ProcedureFastReader(JsonTextReader reader, FastReadNames names)
    {
        _reader = reader;
        _names = names;
    }

    /// <summary>The procedure, or false when the text needs the library's reader.</summary>
    public static bool TryRead(string json, out Procedure? procedure)
    {
        procedure = null;
        try
        {
            using var text = new StringReader(json);
            var names = new FastReadNames();
            using var reader = new JsonTextReader(text)
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                Culture = CultureInfo.InvariantCulture,
                PropertyNameTable = names,
            };
            var fast = new ProcedureFastReader(reader, names);
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject) return false;
            var root = FastReadPlan.For(typeof(Procedure));
            if (root.Kind != FastReadKind.Object) return false;
            var read = fast.CreateObject(root.Object);
            // The library fails on text after the procedure; even a trailing comment is left to it.
            if (reader.Read()) return false;
            procedure = (Procedure)read;
            return true;
        }
        catch (Exception)
        {
            // Whatever stopped this pass, the library's pass reports it in its own words.
            return false;
        }
    }

    object IElementFiller.Fill(JsonReader reader, Type target, List<(JsonToken Token, object? Value)>? kept)
    {
        var type = FastReadObject.For(target);
        if (!type.Usable) throw new FastReadUnusualException();
        var instance = type.Create!();
        OnDeserializing(type, instance);
        for (int i = 0; kept is not null && i < kept.Count; i += 2)
        {
            string name = (string)kept[i].Value!;
            var member = type.Resolve(name);
            if (member is null || member.Skipped) continue;
            if (member.Converter is not null || member.Value.Converter is not null) throw new FastReadUnusualException();
            SetPrimitive(member, instance, kept[i + 1].Token, kept[i + 1].Value);
        }
        // The reader is on the "Type" value; the rest of the object follows.
        ReadMembers(type, instance);
        return instance;
    }

    private object CreateObject(FastReadObject type)
    {
        if (!type.Usable) throw new FastReadUnusualException();
        var instance = type.Create!();
        PopulateObject(type, instance);
        return instance;
    }

    // On the object's start; leaves the reader on its end.
    private void PopulateObject(FastReadObject type, object instance)
    {
        if (!type.Usable) throw new FastReadUnusualException();
        OnDeserializing(type, instance);
        ReadMembers(type, instance);
    }

    private void ReadMembers(FastReadObject type, object instance)
    {
        while (true)
        {
            Next();
            if (_reader.TokenType == JsonToken.EndObject) break;
            if (_reader.TokenType != JsonToken.PropertyName) throw new FastReadUnusualException();
            string name = (string)_reader.Value!;
            var member = ReferenceEquals(name, _names.LastName) ? type.Resolve(_names.LastId, name) : type.Resolve(name);
            if (member is null || member.Skipped)
            {
                // As the library does for a name it does not set: the value is read and skipped.
                Next();
                _reader.Skip();
                continue;
            }
            ReadMember(member, instance);
        }
        foreach (var callback in type.OnDeserialized) callback(instance, Serializer.Context);
    }

    private static void OnDeserializing(FastReadObject type, object instance)
    {
        foreach (var callback in type.OnDeserializing) callback(instance, Serializer.Context);
    }

    private void ReadMember(FastReadMember member, object instance)
    {
        Next();
        // Vectors and exactly named enumeration texts as their converters would give them, without the
        // boxing and converter look-ups of the general path.
        if (member.VectorSize != 0 && _reader.TokenType == JsonToken.StartObject)
        {
            SetVector(member, instance);
            return;
        }
        if (member.EnumNames is not null && _reader.TokenType == JsonToken.String
            && member.EnumNames.TryGetValue((string)_reader.Value!, out var named))
        {
            member.Provider.SetValue(instance, named);
            return;
        }
        var plan = member.Value;
        var converter = member.Converter ?? plan.Converter;
        if (converter is not null)
        {
            // Converters that make a structure from the tokens alone need not see the current one (reading it
            // would box it only to be dropped).
            object? current = plan.Type.IsValueType && IgnoresCurrent(converter) ? null : member.Current(instance);
            // The library looks the converter up again for a current value of another type (a boxed optional
            // value is of its plain type); it must come to the same one.
            if (current is not null && current.GetType() != plan.Type
                && !ReferenceEquals(member.Converter ?? FastReadPlan.For(current.GetType()).Converter, converter))
                throw new FastReadUnusualException();
            object? read = Convert(converter, plan.Type, current);
            // A converter that filled the current object in place leaves it there.
            if (current is null || current is string || current.GetType().IsValueType || !ReferenceEquals(read, current))
                member.Provider.SetValue(instance, read);
            return;
        }
        switch (_reader.TokenType)
        {
            case JsonToken.StartObject when plan.Kind == FastReadKind.Object:
            {
                // An object already there is filled in place, as the library does with its creation setting;
                // a structure is made anew.
                object? current = plan.Type.IsValueType ? null : member.Current(instance);
                if (current is null)
                {
                    member.Provider.SetValue(instance, CreateObject(plan.Object));
                }
                else
                {
                    if (current.GetType() != plan.Type) throw new FastReadUnusualException();
                    PopulateObject(plan.Object, current);
                }
                return;
            }
            case JsonToken.StartArray when plan.Kind == FastReadKind.List:
            {
                // So is a list: the file's items are added to those already in it.
                object? current = member.Current(instance);
                if (current is null)
                {
                    member.Provider.SetValue(instance, CreateList(plan));
                }
                else
                {
                    if (current.GetType() != plan.Type) throw new FastReadUnusualException();
                    PopulateList(plan, (IList)current);
                }
                return;
            }
            default:
                SetPrimitive(member, instance, _reader.TokenType, _reader.Value);
                return;
        }
    }

    private void SetVector(FastReadMember member, object instance)
    {
        // The type only names the vector in a failure, which this pass never reports.
        var v = VectorReadConverter.ReadComponents(_reader, member.VectorSize, member.Value.Type);
        var setter = member.Setter;
        switch (member.SetterKind)
        {
            case FastReadSetterKind.Vector3:
                Unsafe.As<Action<object, Vector3>>(setter)!(instance, new Vector3(v.X, v.Y, v.Z));
                return;
            case FastReadSetterKind.Vector2:
                Unsafe.As<Action<object, Vector2>>(setter)!(instance, new Vector2(v.X, v.Y));
                return;
            case FastReadSetterKind.Vector4:
                Unsafe.As<Action<object, Vector4>>(setter)!(instance, v);
                return;
            case FastReadSetterKind.OptionalVector3:
                Unsafe.As<Action<object, Vector3?>>(setter)!(instance, new Vector3(v.X, v.Y, v.Z));
                return;
            case FastReadSetterKind.OptionalVector2:
                Unsafe.As<Action<object, Vector2?>>(setter)!(instance, new Vector2(v.X, v.Y));
                return;
            case FastReadSetterKind.OptionalVector4:
                Unsafe.As<Action<object, Vector4?>>(setter)!(instance, v);
                return;
            default:
                throw new FastReadUnusualException();
        }
    }

    private static bool IgnoresCurrent(JsonConverter converter) =>
        converter is VectorReadConverter or ColorConverter || converter.GetType() == typeof(StringEnumConverter);

    private object CreateList(FastReadPlan plan)
    {
        var list = (IList)plan.CreateList!();
        PopulateList(plan, list);
        return list;
    }

    // On the list's start; leaves the reader on its end.
    private void PopulateList(FastReadPlan plan, IList list)
    {
        var item = plan.Item!;
        while (true)
        {
            Next();
            var token = _reader.TokenType;
            if (token == JsonToken.EndArray) return;
            if (item.TypeKey is not null) list.Add(item.TypeKey.Read(_reader, Serializer, this));
            else if (item.Converter is not null) list.Add(Convert(item.Converter, item.Type, null));
            else if (token == JsonToken.StartObject && item.Kind == FastReadKind.Object) list.Add(CreateObject(item.Object));
            else if (token == JsonToken.StartArray && item.Kind == FastReadKind.List) list.Add(CreateList(item));
            else list.Add(Primitive(item, token, _reader.Value));
        }
    }

    private object? Convert(JsonConverter converter, Type type, object? current) =>
        converter is ITypeKeyReader typeKey ? typeKey.Read(_reader, Serializer, this) : converter.ReadJson(_reader, type, current, Serializer);

    // The common pairings go through the member's typed setter; the rest as Primitive gives them.
    private static void SetPrimitive(FastReadMember member, object instance, JsonToken token, object? value)
    {
        var setter = member.Setter;
        switch (member.SetterKind)
        {
            case FastReadSetterKind.Int32 when token == JsonToken.Integer && value is long whole && whole is >= int.MinValue and <= int.MaxValue:
                Unsafe.As<Action<object, int>>(setter)!(instance, (int)whole);
                return;
            case FastReadSetterKind.Single when token == JsonToken.Float && value is double real:
                Unsafe.As<Action<object, float>>(setter)!(instance, (float)real);
                return;
            case FastReadSetterKind.Single when token == JsonToken.Integer && value is long whole:
                Unsafe.As<Action<object, float>>(setter)!(instance, (float)(double)whole);
                return;
            case FastReadSetterKind.Double when token == JsonToken.Float && value is double real:
                Unsafe.As<Action<object, double>>(setter)!(instance, real);
                return;
            case FastReadSetterKind.Boolean when token == JsonToken.Boolean && value is bool truth:
                Unsafe.As<Action<object, bool>>(setter)!(instance, truth);
                return;
            case FastReadSetterKind.String when token == JsonToken.String && value is string text:
                Unsafe.As<Action<object, string>>(setter)!(instance, text);
                return;
            case FastReadSetterKind.OptionalBoolean when token == JsonToken.Boolean && value is bool truth:
                Unsafe.As<Action<object, bool?>>(setter)!(instance, truth);
                return;
            case FastReadSetterKind.OptionalInt32 when token == JsonToken.Integer && value is long whole && whole is >= int.MinValue and <= int.MaxValue:
                Unsafe.As<Action<object, int?>>(setter)!(instance, (int)whole);
                return;
            case FastReadSetterKind.OptionalSingle when token == JsonToken.Float && value is double real:
                Unsafe.As<Action<object, float?>>(setter)!(instance, (float)real);
                return;
            case FastReadSetterKind.OptionalSingle when token == JsonToken.Integer && value is long whole:
                Unsafe.As<Action<object, float?>>(setter)!(instance, (float)(double)whole);
                return;
            case FastReadSetterKind.OptionalDouble when token == JsonToken.Float && value is double real:
                Unsafe.As<Action<object, double?>>(setter)!(instance, real);
                return;
            case FastReadSetterKind.Int64 when token == JsonToken.Integer && value is long whole:
                Unsafe.As<Action<object, long>>(setter)!(instance, whole);
                return;
            case FastReadSetterKind.OptionalInt64 when token == JsonToken.Integer && value is long whole:
                Unsafe.As<Action<object, long?>>(setter)!(instance, whole);
                return;
            default:
                member.Provider.SetValue(instance, Primitive(member.Value, token, value));
                return;
        }
    }

    /// <summary>
    /// A value of the member's own token kind, as the library's typed reads give it; null where the type
    /// takes one. Any other pairing (a text for a number, a fraction for a whole number) is left to the library.
    /// </summary>
    private static object? Primitive(FastReadPlan plan, JsonToken token, object? value)
    {
        if (token == JsonToken.Null)
            return plan.AcceptsNull && plan.Kind != FastReadKind.Unsupported ? null : throw new FastReadUnusualException();
        switch (plan.Kind)
        {
            case FastReadKind.String when token == JsonToken.String:
                return value;
            case FastReadKind.Int32 when token == JsonToken.Integer && value is long whole && whole is >= int.MinValue and <= int.MaxValue:
                return (int)whole;
            case FastReadKind.Int64 when token == JsonToken.Integer && value is long whole:
                return whole;
            case FastReadKind.Double when token == JsonToken.Integer && value is long whole:
                return (double)whole;
            case FastReadKind.Double when token == JsonToken.Float && value is double real:
                return real;
            case FastReadKind.Single when token == JsonToken.Integer && value is long whole:
                return (float)(double)whole;
            case FastReadKind.Single when token == JsonToken.Float && value is double real:
                return (float)real;
            case FastReadKind.Boolean when token == JsonToken.Boolean:
                return value;
            case FastReadKind.Enum when token == JsonToken.String && plan.EnumNames!.TryGetValue((string)value!, out var member):
                return member;
            case FastReadKind.Enum when token == JsonToken.Integer && value is long number:
                return Enum.ToObject(Nullable.GetUnderlyingType(plan.Type) ?? plan.Type, number);
            default:
                throw new FastReadUnusualException();
        }
    }

    private void Next()
    {
        if (!_reader.Read() || _reader.TokenType is JsonToken.Comment or JsonToken.Undefined) throw new FastReadUnusualException();
    }
}
