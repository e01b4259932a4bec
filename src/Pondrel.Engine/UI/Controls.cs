using System.Numerics;

namespace Pondrel.Engine;

/// <summary>A list of listeners bound to an interface event.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;
    public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value) { foreach (var l in _listeners.ToArray()) l(value); }
}

/// <summary>An interface element that reacts to the pointer.</summary>
public abstract class Selectable : Behaviour, IPressable
{
    public bool interactable = true;
    internal bool pressed;
    public bool IsPressedVisual => pressed;

    internal bool CanInteract
    {
        get
        {
            if (!interactable || !isActiveAndEnabled) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<CanvasGroup>() is { interactable: false }) return false;
            return true;
        }
    }

    internal abstract void Click();
}

public sealed class Button : Selectable
{
    public readonly UiEvent onClick = new();

    /// <summary>Presses the button as a player would (tests and keyboard shortcuts).</summary>
    public void Press() { if (CanInteract) Click(); }

    internal override void Click()
    {
        Runtime.Current.Audio.Play("click", 0.6f);
        onClick.Invoke();
    }
}

/// <summary>Keeps at most one toggle of the group on.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    internal readonly List<Toggle> toggles = new();

    internal void NotifyOn(Toggle t)
    {
        foreach (var other in toggles.ToArray())
            if (other != t && other.isOn) other.isOn = false;
    }
}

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

/// <summary>A one-line text field the player types into after clicking it.</summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    public Text? textComponent;
    public Text? placeholder;
    public int characterLimit = 32;
    public readonly UiEvent<string> onEndEdit = new();
    public readonly UiEvent<string> onValueChanged = new();
    public bool isFocused { get; internal set; }

    public string text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == _text) return;
            _text = v;
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    protected internal override void Start() => Refresh();

    private void Refresh()
    {
        if (textComponent is not null) textComponent.text = _text + (isFocused && (Time.realtimeSinceStartup % 1f) < 0.5f ? "|" : "");
        if (placeholder is not null) placeholder.gameObject.SetActive(_text.Length == 0 && !isFocused);
    }

    protected internal override void Update()
    {
        if (!isFocused) { Refresh(); return; }
        var input = Runtime.Current.Input;
        foreach (var ch in input.TypedThisFrame)
            if (!char.IsControl(ch)) text = _text + ch;
        if (input.BackspaceThisFrame && _text.Length > 0) text = _text[..^1];
        if (input.EnterThisFrame || input.EscapeThisFrame) Blur();
        Refresh();
    }

    internal void Focus()
    {
        if (isFocused) return;
        Runtime.Current.Ui.Focused?.Blur();
        isFocused = true;
        Runtime.Current.Ui.Focused = this;
        Refresh();
    }

    internal void Blur()
    {
        if (!isFocused) return;
        isFocused = false;
        if (Runtime.Current.Ui.Focused == this) Runtime.Current.Ui.Focused = null;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    internal override void Click() => Focus();

    protected internal override void OnDisable() => Blur();
}

/// <summary>Clips its subtree to its own rectangle (the viewport of a scrolling list).</summary>
public sealed class RectMask : Component { }

/// <summary>A vertically scrolling list: drag or wheel moves <see cref="content"/> inside this rectangle.</summary>
public sealed class ScrollRect : Behaviour
{
    public RectTransform? content;
    public float scrollSensitivity = 120f;
    internal bool dragging;
    internal float dragStartY, contentStartY;

    /// <summary>How far the content may move up: its height beyond the viewport.</summary>
    public float MaxOffset
    {
        get
        {
            if (content is null) return 0;
            var view = GetComponent<RectTransform>()?.rect ?? Canvas.ReferenceRect;
            return MathF.Max(0, content.rect.height - view.height);
        }
    }

    /// <summary>The content's offset from its top position (0 = scrolled to the top).</summary>
    public float Offset
    {
        get => content is null ? 0 : content.anchoredPosition.Y;
        set
        {
            if (content is null) return;
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, Math.Clamp(value, 0, MaxOffset));
        }
    }
}

/// <summary>Stacks the children of its object from the top down and sizes the object to fit them.</summary>
public sealed class VerticalLayout : Behaviour
{
    public float spacing = 16;
    public float paddingTop = 16;
    public float paddingBottom = 16;

    protected internal override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var self = GetComponent<RectTransform>();
        if (self is null) return;
        float y = -paddingTop;
        foreach (var child in transform.Children)
        {
            if (!child.gameObject.activeSelf) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            rt.anchorMin = new Vector2(rt.anchorMin.X, 1);
            rt.anchorMax = new Vector2(rt.anchorMax.X, 1);
            rt.pivot = new Vector2(rt.pivot.X, 1);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
            y -= rt.sizeDelta.Y + spacing;
        }
        float height = -y - spacing + paddingBottom;
        self.sizeDelta = new Vector2(self.sizeDelta.X, MathF.Max(0, height));
    }
}
