using Newtonsoft.Json;

namespace Talven.ContentProcessingModule.Validation;

/// <summary>Lays the backend's text over the defaults: the text only carries what differs.</summary>
public static class ValidationConstantsParser
{
    /// <summary>
    /// Newtonsoft's populate on default settings: records are filled in place, lists appended, sets united,
    /// requirement entries replaced by key, names matched ignoring case, JSON null unsets.
    /// </summary>
    public static ValidationConstants? ParseValidationConstants(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var serializer = JsonSerializer.CreateDefault();
        using var reader = new JsonTextReader(new StringReader(json));
        if (!reader.Read()) throw new JsonReaderException("The validation constants text is empty.");
        if (reader.TokenType == JsonToken.Null)
        {
            EnsureEnd(reader);
            return null;
        }
        var constants = new ValidationConstants();
        serializer.Populate(reader, constants);
        EnsureEnd(reader);
        return constants;
    }

    private static void EnsureEnd(JsonTextReader reader)
    {
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment)
                throw new JsonReaderException("Additional text found after the validation constants.");
    }
}
