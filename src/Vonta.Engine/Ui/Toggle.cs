using Vonta.Engine.Scene;

namespace Vonta.Engine.Ui;

/// <summary>An on/off control. Its <see cref="Checkmark"/> node, if any, is shown exactly while it is on.</summary>
public class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Node? _checkmark;

    public Toggle(string name, bool isOn = false) : base(name) => _isOn = isOn;

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? ToggleGroup
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.TurnOffOthers(this);
        }
    }

    public Node? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            _checkmark?.SetActive(_isOn);
        }
    }

    internal override void Click()
    {
        // In a group one option stays chosen unless the group allows none.
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        _checkmark?.SetActive(value);
        if (value) _group?.TurnOffOthers(this);
        if (notify) OnValueChanged?.Invoke(value);
    }
}
