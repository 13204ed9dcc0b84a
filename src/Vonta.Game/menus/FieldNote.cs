using Vonta.Engine.Ui;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

/// <summary>
/// The line under an input field that says why its form refuses what is there; the field is outlined
/// until the player changes it.
/// </summary>
public sealed class FieldNote
{
    public FieldNote(InputField field, float height = 44, float fontSize = 30)
    {
        this.field = field;
        label = field.Add(MenuStyle.Text(field.Name + "Note", "", fontSize, TextAlign.Left));
        label.AnchorMin = new(0, 1);
        label.AnchorMax = new(1, 1);
        label.Pivot = new(0.5f, 0);
        label.SizeDelta = new(0, height);
        label.AnchoredPosition = new(0, 4);
        label.Color = MenuStyle.Warning;
        label.SetActive(false);
        field.OnValueChanged += _ => Clear();
    }

    public readonly InputField field;
    public readonly Label label;

    public bool IsShown => label.ActiveSelf;

    /// <summary>Marks the field and shows the reason, by its text key.</summary>
    public void Show(string key, params object?[] args)
    {
        field.Invalid = true;
        label.Show(key, args);
        label.SetActive(true);
    }

    public void Clear()
    {
        field.Invalid = false;
        label.SetActive(false);
    }
}
