namespace Talven.Engine.UI;

public enum InputContentType
{
    Standard = 0,
    Autocorrected = 1,
    IntegerNumber = 2,
    DecimalNumber = 3,
    Alphanumeric = 4,
    Name = 5,
    EmailAddress = 6,
    Password = 7,
    Pin = 8,
    Custom = 9,
}

public enum InputLineType
{
    SingleLine = 0,

    /// <summary>Several lines; Return submits.</summary>
    MultiLineSubmit = 1,

    /// <summary>Several lines; Return starts a new line.</summary>
    MultiLineNewline = 2,
}

public enum InputType
{
    Standard = 0,
    AutoCorrect = 1,

    /// <summary>Shown masked with the asterisk character; never copied to the clipboard.</summary>
    Password = 2,
}

public enum CharacterValidation
{
    None = 0,
    Integer = 1,
    Decimal = 2,
    Alphanumeric = 3,
    Name = 4,
    EmailAddress = 5,
}
