using System.Globalization;
using System.Numerics;
using System.Text;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;

namespace Quenbor.Engine.UI;

/// <summary>Which characters an input field accepts.</summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>A one-line text entry: a press gives it the keyboard; typed characters, Backspace, Delete, the arrows, Home
/// and End edit it; Enter, a press elsewhere or disabling it ends the edit, and <see cref="CancelEdit"/> ends it with the
/// text it began with.</summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    const float RepeatDelay = 0.45f, RepeatInterval = 0.04f, BlinkPeriod = 1.0f;

    string _text = "";
    string _textAtEditStart = "";
    int _caret;
    float _repeatTimer, _blink;
    Key? _repeatKey;
    Image? _caretImage;

    /// <summary>Called with the text after every change, typed or set by code.</summary>
    public UIEvent<string> onValueChanged { get; } = new();

    /// <summary>Called with the text when an edit ends.</summary>
    public UIEvent<string> onEndEdit { get; } = new();

    /// <summary>Shows the text.</summary>
    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    public ContentType contentType { get; set; } = ContentType.Standard;

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public bool isFocused { get; private set; }

    /// <summary>Index the next typed character goes to.</summary>
    public int caretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..ElementAt(value, characterLimit).start];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        if (isFocused) _caret = _text.Length;
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    void Show()
    {
        if (textComponent is not null)
            textComponent.text = contentType == ContentType.Password ? new string('*', _text.Length) : _text;
        if (placeholder is not null) placeholder.enabled = _text.Length == 0;
    }

    protected override void Awake()
    {
        base.Awake();
        textComponent ??= GetComponentInChildren<Text>();
        if (textComponent is not null) textComponent.horizontalOverflow = HorizontalWrapMode.Overflow;
    }

    protected override void Start() => Show();

    protected override void OnDisable()
    {
        base.OnDisable();
        var ui = UISystem.Of(engine);
        if (ui.selected == gameObject) ui.SetSelected(null);
        if (_caretImage is not null) _caretImage.enabled = false;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        UISystem.Of(engine).SetSelected(gameObject);
        _caret = _text.Length;
    }

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        isFocused = true;
        _textAtEditStart = _text;
        _caret = _text.Length;
        _blink = 0;
    }

    public void OnDeselect()
    {
        if (!isFocused) return;
        isFocused = false;
        _repeatKey = null;
        if (_caretImage is not null) _caretImage.enabled = false;
        onEndEdit.Invoke(_text);
    }

    /// <summary>Ends the edit, as Enter does.</summary>
    public void DeactivateInputField()
    {
        var ui = UISystem.Of(engine);
        if (ui.selected == gameObject) ui.SetSelected(null);
    }

    /// <summary>Ends the edit with the text it began with, reporting the change back as typing would (the owner's back key,
    /// as desktop fields do on Escape).</summary>
    public void CancelEdit()
    {
        if (!isFocused) return;
        text = _textAtEditStart;
        DeactivateInputField();
    }

    protected override void Update()
    {
        if (!isFocused) return;
        var input = engine.input;
        // Characters typed in the frame Enter went down came before it.
        foreach (var r in input.inputString.EnumerateRunes())
            if (!Rune.IsControl(r)) Insert(r);
        if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            return;
        }
        foreach (var k in EditKeys)
            if (input.GetKeyDown(k)) { Edit(k); _repeatKey = k; _repeatTimer = RepeatDelay; }
        if (_repeatKey is { } held)
        {
            if (!input.GetKey(held)) _repeatKey = null;
            else if ((_repeatTimer -= Time.unscaledDeltaTime) <= 0) { Edit(held); _repeatTimer = RepeatInterval; }
        }
        _blink += Time.unscaledDeltaTime;
        UpdateCaret();
    }

    static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    void Edit(Key k)
    {
        _blink = 0;
        switch (k)
        {
            // Whole characters as the player sees them: a letter with its accents, an emoji's surrogate pair.
            case Key.Backspace when _caret > 0:
                int start = ElementAt(_text, _caret - 1).start;
                Replace(_text.Remove(start, _caret - start), start);
                break;
            case Key.Delete when _caret < _text.Length:
                Replace(_text.Remove(_caret, ElementAt(_text, _caret).end - _caret), _caret);
                break;
            case Key.Left when _caret > 0: _caret = ElementAt(_text, _caret - 1).start; break;
            case Key.Right when _caret < _text.Length: _caret = ElementAt(_text, _caret).end; break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
        }
    }

    void Insert(Rune r)
    {
        int length = r.Utf16SequenceLength;
        if (characterLimit > 0 && _text.Length + length > characterLimit) return;
        // Characters outside the basic plane are never digits or ASCII letters: '\0' stands for them.
        if (!Accepts(r.IsBmp ? (char)r.Value : '\0', _caret)) return;
        Replace(_text.Insert(_caret, r.ToString()), _caret + length);
    }

    /// <summary>The bounds of the text element (what the player sees as one character) holding index <paramref name="i"/>.</summary>
    static (int start, int end) ElementAt(string s, int i)
    {
        for (int at = 0; at < s.Length;)
        {
            int length = StringInfo.GetNextTextElementLength(s, at);
            if (at + length > i) return (at, at + length);
            at += length;
        }
        return (s.Length, s.Length);
    }

    void Replace(string value, int caret)
    {
        _text = value;
        _caret = caret;
        _blink = 0;
        Show();
        onValueChanged.Invoke(_text);
    }

    bool Accepts(char ch, int at) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && !_text.Contains('-')),
        ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && !_text.Contains('-'))
                                     || (ch == '.' && !_text.Contains('.')),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => true,
    };

    void UpdateCaret()
    {
        if (textComponent is null) return;
        if (_caretImage is null)
        {
            var rt = RectTransform.Create("Caret", textComponent.transform, new Vector2(3, textComponent.fontSize * 1.2f));
            _caretImage = rt.gameObject.AddComponent<Image>();
            _caretImage.raycastTarget = false;
        }
        _caretImage.color = caretColor;
        _caretImage.enabled = _blink % BlinkPeriod < BlinkPeriod / 2;
        var shown = contentType == ContentType.Password ? new string('*', _caret) : _text[.._caret];
        var tr = textComponent.rectTransform.rect;
        float x = textComponent.CaretX(shown.Length);
        int row = (int)textComponent.alignment / 3;
        float y = row == 0 ? tr.yMax - textComponent.fontSize * 0.6f : row == 1 ? tr.y + tr.height / 2 : tr.y + textComponent.fontSize * 0.6f;
        var crt = _caretImage.rectTransform;
        crt.sizeDelta = new Vector2(3, textComponent.fontSize * 1.2f);
        // The caret is a child of the text: place it in the text's own space.
        crt.anchoredPosition = new Vector2(x, y) - AnchorOffset(textComponent.rectTransform);
    }

    /// <summary>Where a child's anchor point (centred anchors) sits in its parent's pivot space.</summary>
    static Vector2 AnchorOffset(RectTransform parent)
    {
        var r = parent.rect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }
}
