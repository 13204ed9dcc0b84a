namespace Vonta.Engine.Ui;

/// <summary>A control that does something when clicked; its caption is a child label.</summary>
public class Button(string name) : Selectable(name)
{
    public event Action? OnClick;

    internal override void Click() => OnClick?.Invoke();
}
