using Newtonsoft.Json;

namespace Talven.Common.Procedures;

/// <summary>
/// Reads one JSON object whose first tokens were already taken from the inner reader: it gives the
/// start of the object and the kept tokens again, then the rest of the object from the inner reader,
/// and stops at the object's end. The inner reader is left on that end, as a converter must leave it.
/// </summary>
internal sealed class ReplayJsonReader : JsonReader
{
    private readonly JsonReader _inner;
    private readonly List<(JsonToken Token, object? Value)> _kept;
    private int _next = -1;
    private bool _ended;

    public ReplayJsonReader(JsonReader inner, List<(JsonToken Token, object? Value)> kept)
    {
        _inner = inner;
        _kept = kept;
        DateParseHandling = DateParseHandling.None;
        FloatParseHandling = inner.FloatParseHandling;
        Culture = inner.Culture;
        MaxDepth = null;
    }

    public override bool Read()
    {
        if (_ended) return false;
        if (_next < 0)
        {
            _next = 0;
            SetToken(JsonToken.StartObject);
            return true;
        }
        if (_next < _kept.Count)
        {
            var (token, value) = _kept[_next++];
            SetToken(token, value);
            return true;
        }
        if (!_inner.Read())
        {
            _ended = true;
            return false;
        }
        var innerToken = _inner.TokenType;
        SetToken(innerToken, _inner.Value);
        if (innerToken == JsonToken.EndObject && Depth == 0) _ended = true;
        return true;
    }
}
