namespace Quillbeam.SceneEngine;

/// <summary>An on/off switch with a label; a click flips it and reports the new state.</summary>
public class ToggleNode : Node
{
    private bool _isOn;

    public ToggleNode(string name = "", string label = "") : base(name)
    {
        Label = label;
        BlocksInput = true;
    }

    public string Label { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (loading settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public event Action<bool>? OnValueChanged;

    public void Click()
    {
        if (!ActiveInHierarchy) return;
        IsOn = !IsOn;
    }

    protected internal override void AddLook(ref HashCode look, double unscaledTime)
    {
        base.AddLook(ref look, unscaledTime);
        look.Add(Label);
        look.Add(_isOn);
    }

    protected override Node CloneSelf() => new ToggleNode { Label = Label, _isOn = _isOn };
}
