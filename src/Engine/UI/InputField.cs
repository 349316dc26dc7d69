/*
 * Holds an edited string and mirrors it into a Text component. While focused, Update feeds typed
 * and pasted characters through Validate one at a time and appends what is accepted; text set from
 * code takes the same check through Filter. UpdateLabel writes the text, the caret and the
 * placeholder state, so changes to the string or the focus must be followed by a call to it.
 * ActivateInputField starts an edit, and DeactivateInputField ends it, whether reached by submit,
 * Escape, loss of selection or disabling.
 */
using System.Text;

namespace Sinkhole.Engine.UI;

/// <summary>
/// A one-line text entry: a tap focuses it, typed characters (checked by the validation) are appended, Backspace
/// deletes, Return or a tap elsewhere ends the edit and raises <see cref="OnEndEdit"/>.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }
    public enum ContentKind { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password }
    public enum LineKind { SingleLine, MultiLineSubmit, MultiLineNewline }

    string _text = "";
    Text? _textComponent;
    Graphic? _placeholder;
    bool _focused;
    float _blinkStart;
    /// <summary>
    /// The caret state last written to the label; Update compares against it so that the label is
    /// rewritten only when the blink flips.
    /// </summary>
    bool _caretShown;
    ContentKind _contentType;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public Text? TextComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }
    public CharacterValidation Validation { get; set; }
    public LineKind LineType { get; set; }
    public int CharacterLimit { get; set; }
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public float CaretBlinkRate { get; set; } = 0.85f;
    public bool IsFocused => _focused;

    public ContentKind ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            // Standard and Password keep the current Validation, while the other kinds replace it,
            // so a custom Validation must be set after the content type. Text already present is
            // not filtered again.
            Validation = value switch
            {
                ContentKind.IntegerNumber => CharacterValidation.Integer,
                ContentKind.DecimalNumber => CharacterValidation.Decimal,
                ContentKind.Alphanumeric => CharacterValidation.Alphanumeric,
                ContentKind.Name => CharacterValidation.Name,
                ContentKind.EmailAddress => CharacterValidation.EmailAddress,
                _ => Validation,
            };
            UpdateLabel();
        }
    }

    /// <summary>The text; a value set from code is filtered by the validation and the character limit.</summary>
    public string Text { get => _text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? "");
        // An unchanged result still refreshes the label but raises no event, so a handler that
        // assigns the same text back does not loop.
        if (filtered == _text) { UpdateLabel(); return; }
        _text = filtered;
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Replays the string as if it were typed, judging each character against what was accepted
    /// before it. With Integer validation "1-2" becomes "12", while "-5" stays whole. A limit of 0
    /// means no limit.
    /// </summary>
    string Filter(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (char ch in value)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            char ok = Validate(sb.ToString(), sb.Length, ch);
            if (ok != '\0') sb.Append(ok);
        }
        return sb.ToString();
    }

    /// <summary>The character to insert at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    public virtual char Validate(string text, int pos, char ch)
    {
        if (LineType == LineKind.SingleLine && (ch == '\n' || ch == '\r')) return '\0';
        // Newline and tab pass this check and are left to the rule below; of the built-in rules
        // only None accepts them.
        if (char.IsControl(ch) && ch != '\n' && ch != '\t') return '\0';
        switch (Validation)
        {
            case CharacterValidation.Integer:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                return '\0';
            case CharacterValidation.Decimal:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                // Point and comma share one slot, so "1.5" refuses a later comma as well as a
                // second point.
                if ((ch == '.' || ch == ',') && !text.Contains('.') && !text.Contains(',')) return ch;
                return '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                // Letters at the start or after a space are raised to upper case and others stay
                // as typed: "new york" becomes "New York".
                if (char.IsLetter(ch)) return pos == 0 || (pos > 0 && text[pos - 1] == ' ') ? char.ToUpperInvariant(ch) : ch;
                if (ch == ' ' && pos > 0 && text[pos - 1] != ' ') return ch;
                if (ch == '\'' && !text.Contains('\'')) return ch;
                return '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@' && !text.Contains('@')) return ch;
                if ("!#$%&'*+-/=?^_`{|}~.".Contains(ch)) return ch;
                return '\0';
            default:
                return ch;
        }
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || ReadOnly) return;
        if (EventSystem.CurrentSelectedGameObject != GameObject) EventSystem.SetSelectedGameObject(GameObject);
        // Tested after the selection step, so tapping a field already being edited neither
        // restarts the blink nor rewrites the label.
        if (_focused) return;
        _focused = true;
        _blinkStart = Time.UnscaledTime;
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event and the selection change, because OnDeselect calls this method
        // again; the nested call then returns at once and OnEndEdit is raised once per edit.
        _focused = false;
        UpdateLabel();
        OnEndEdit.Invoke(_text);
        if (EventSystem.CurrentSelectedGameObject == GameObject) EventSystem.SetSelectedGameObject(null);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnSelect()
    {
        base.OnSelect();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected override void OnDisable()
    {
        // Ends the edit before the base class disables, so listeners still get OnEndEdit with the
        // final text.
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Update()
    {
        if (!_focused) return;
        bool changed = false;
        var typed = Input.InputString;
        foreach (char ch in typed)
        {
            if (ch == '\b') { changed |= Backspace(); continue; }
            if (ch == '\n' || ch == '\r')
            {
                if (LineType != LineKind.MultiLineNewline) { Submit(); return; }
            }
            // Skips the character instead of leaving the loop, so that a Backspace or Return later
            // in the same input still takes effect on a full field.
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) continue;
            char ok = Validate(_text, _text.Length, ch);
            if (ok == '\0') continue;
            _text += ok;
            changed = true;
        }
        for (int n = KeyRepeat.Backspaces(); n > 0; n--) changed |= Backspace();
        // Pasted text obeys the same limit and rules as typing, but control characters are not
        // commands here: a backspace is refused and a newline does not submit.
        if (KeyRepeat.Paste())
            foreach (char ch in Application.Clipboard)
            {
                if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
                char ok = Validate(_text, _text.Length, ch);
                if (ok != '\0') { _text += ok; changed = true; }
            }
        // One event covers all of this frame's changes, raised after the label is current.
        // Restarting the blink keeps the caret visible while typing.
        if (changed) { _blinkStart = Time.UnscaledTime; UpdateLabel(); OnValueChanged.Invoke(_text); }
        if (Input.GetKeyDown(KeyCode.Return)) { Submit(); return; }
        if (Input.GetKeyDown(KeyCode.Escape)) { DeactivateInputField(); return; }
        // CaretBlinkRate is the period in seconds: at 0.85 the caret shows for the first 0.425 of
        // each cycle. A rate of 0 makes the remainder NaN, the comparison false, and the caret
        // hidden.
        bool caret = ((Time.UnscaledTime - _blinkStart) % CaretBlinkRate) < CaretBlinkRate * 0.5f;
        if (caret != _caretShown) UpdateLabel();
    }

    bool Backspace()
    {
        if (_text.Length == 0) return false;
        int cut = _text.Length - 1;
        // A character outside the basic plane, such as an emoji, takes two chars; both are removed
        // together so that no half of a pair is left.
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
        _text = _text[..cut];
        return true;
    }

    void Submit()
    {
        // Listeners get OnSubmit first and OnEndEdit second, the latter from the deactivation.
        OnSubmit.Invoke(_text);
        DeactivateInputField();
    }

    void UpdateLabel()
    {
        _caretShown = _focused && ((Time.UnscaledTime - _blinkStart) % CaretBlinkRate) < CaretBlinkRate * 0.5f;
        if (_textComponent != null)
        {
            var shown = _contentType == ContentKind.Password ? new string(AsteriskChar, _text.Length) : _text;
            // Typed text is shown as typed, never as markup.
            _textComponent.SupportRichText = false;
            // The caret is a bar appended to the shown string only; _text never contains it.
            _textComponent.Value = _caretShown ? shown + "|" : shown;
        }
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0 && !_focused;
    }
}
