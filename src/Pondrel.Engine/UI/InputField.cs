using System.Globalization;

namespace Pondrel.Engine.UI;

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
            // Cuts between visible characters, not inside one: with a limit of 32, 31 letters plus
            // a two-unit emoji become the 31 letters.
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..WholeCharactersWithin(v, characterLimit)];
            // Typing into a full field ends here, so onValueChanged stays silent when nothing
            // changed.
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
        for (int i = 0; i < input.BackspacesThisFrame && _text.Length > 0; i++) text = _text[..LastCharacterStart(_text)];
        bool escape = input.EscapeThisFrame;
        if (escape) input.TakeEscape();
        if (input.EnterThisFrame || escape) Blur();
        Refresh();
    }

    /// <summary>Where the last character as the player sees it begins (a CJK character, an emoji with its modifiers).</summary>
    private static int LastCharacterStart(string s)
    {
        var starts = StringInfo.ParseCombiningCharacters(s);
        return starts.Length == 0 ? 0 : starts[^1];
    }

    /// <summary>Where to cut so that at most <paramref name="limit"/> UTF-16 units of whole characters remain.</summary>
    private static int WholeCharactersWithin(string s, int limit)
    {
        // The string must be longer than limit: its own end is not a start, so a shorter one would
        // lose its last character.
        int cut = 0;
        foreach (var start in StringInfo.ParseCombiningCharacters(s))
        {
            if (start > limit) break;
            cut = start;   // every start is where the character before it ends
        }
        return cut;
    }

    /// <summary>Puts the typing into this field (a panel keeps its field ready after a submit).</summary>
    public void ActivateInputField() => Focus();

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
        // Cleared before onEndEdit runs, so a listener that disables the field meets the guard
        // above and the event is not raised twice.
        isFocused = false;
        if (Runtime.Current.Ui.Focused == this) Runtime.Current.Ui.Focused = null;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    internal override void Click() => Focus();

    protected internal override void OnDisable() => Blur();
}
