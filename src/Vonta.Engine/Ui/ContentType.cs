namespace Vonta.Engine.Ui;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum ContentType
{
    /// <summary>Any single line of text.</summary>
    Standard,
    /// <summary>Any text, shown masked and never copied out.</summary>
    Password,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Letters, digits and the symbols an address may hold, one '@'.</summary>
    Email,
    /// <summary>ASCII letters and digits only.</summary>
    Alphanumeric,
    /// <summary>ASCII digits only: codes, not numbers (no sign, leading zeros kept).</summary>
    Digits,
}
