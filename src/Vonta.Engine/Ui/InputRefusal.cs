namespace Vonta.Engine.Ui;

/// <summary>Why an input field dropped some of what was typed or pasted.</summary>
public enum InputRefusal
{
    /// <summary>A character the field's content type does not take.</summary>
    NotAccepted,
    /// <summary>The field already holds its most characters.</summary>
    TooLong,
}
