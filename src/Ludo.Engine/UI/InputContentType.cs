namespace Ludo.Engine;

/// <summary>What a text field accepts.</summary>
public enum InputContentType
{
    Standard,
    /// <summary>Digits, with a leading minus.</summary>
    IntegerNumber,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Any text, shown as dots.</summary>
    Password,
}
