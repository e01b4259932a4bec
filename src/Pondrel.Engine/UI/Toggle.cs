namespace Pondrel.Engine.UI;

/// <summary>An on/off control. Changing <see cref="isOn"/> (by the player or by code) fires the change event.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;
    public readonly UiEvent<bool> onValueChanged = new();
    /// <summary>Shown exactly while the toggle is on (a check mark or a highlight).</summary>
    public GameObject? graphic;

    public ToggleGroup? group
    {
        get => _group;
        set { _group?.toggles.Remove(this); _group = value; value?.toggles.Add(this); }
    }

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { SyncGraphic(); return; }
            // A group that may not be empty keeps its last toggle on.
            if (!value && _group is not null && !_group.allowSwitchOff && _group.toggles.Count(t => t.isOn) <= 1 && _changingFromGroup == 0)
            {
                SyncGraphic();
                return;
            }
            _isOn = value;
            SyncGraphic();
            if (value && _group is not null) { _changingFromGroup++; _group.NotifyOn(this); _changingFromGroup--; }
            onValueChanged.Invoke(value);
        }
    }

    private static int _changingFromGroup;

    /// <summary>Sets the state without firing the change event.</summary>
    public void SetIsOnWithoutNotify(bool value) { _isOn = value; SyncGraphic(); }

    private void SyncGraphic() { if (graphic is not null && graphic.activeSelf != _isOn) graphic.SetActive(_isOn); }

    protected internal override void Awake() => SyncGraphic();

    internal override void Click()
    {
        Runtime.Current.Audio.Play("click", 0.6f);
        if (_isOn && _group is not null && !_group.allowSwitchOff) return;
        isOn = !_isOn;
    }

    public void Press() { if (CanInteract) Click(); }
}
