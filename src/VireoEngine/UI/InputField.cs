using System.Text;

namespace VireoEngine.UI;

/// <summary>
/// One line of text typed by the player: a press on the field starts editing, typed characters are added
/// (up to <see cref="characterLimit"/>), a backspace removes the last one, and return or a press elsewhere ends the edit.
/// </summary>
public class InputField : Selectable
{
    [SerializeField]
    private string _text = "";
    [SerializeField]
    private int _characterLimit;
    private int _focusedFrame = -1;

    /// <summary>Shows the text; set in the scene.</summary>
    [field: SerializeField]
    public Text? textComponent { get; set; }

    /// <summary>Shown instead while the text is empty.</summary>
    [field: SerializeField]
    public Graphic? placeholder { get; set; }

    /// <summary>Raised with the new text when it changes.</summary>
    public UIEvent<string> onValueChanged { get; set; } = new();

    /// <summary>Called with the text when an edit ends.</summary>
    public UIEvent<string> onEndEdit { get; set; } = new();

    /// <summary>True while the field takes typing.</summary>
    public bool isFocused { get; private set; }

    /// <summary>The most characters the text may hold; 0 for no limit. Lowering it cuts the text.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            text = _text;
        }
    }

    /// <summary>Never null; cut to the character limit. A change calls <see cref="onValueChanged"/>.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Sets the text without raising the change event.</summary>
    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Makes the field take typing.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable())
            return;
        isFocused = true;
        _focusedFrame = Time.frameCount;
    }

    /// <summary>Stops the field taking typing.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused)
            return;
        isFocused = false;
        onEndEdit.Invoke(_text);
    }

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        ActivateInputField();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (!isFocused)
            return;
        InputState input = InputState.Of(gameObject.World);
        if (!IsInteractable() || (input.Pressed(0) && _focusedFrame != Time.frameCount))
        {
            DeactivateInputField();
            return;
        }
        string typed = input.TypedText;
        if (typed.Length > 0 && _focusedFrame != Time.frameCount)
            Type(typed);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private void Type(string typed)
    {
        var sb = new StringBuilder(_text);
        bool ended = false;
        foreach (Rune r in typed.EnumerateRunes())
        {
            if (r.Value == '\b')
            {
                if (sb.Length > 0)
                    sb.Length -= char.IsLowSurrogate(sb[^1]) && sb.Length > 1 ? 2 : 1;
            }
            else if (r.Value is '\n' or '\r')
            {
                ended = true;
                break;
            }
            else if (!Rune.IsControl(r) && (_characterLimit == 0 || sb.Length + r.Utf16SequenceLength <= _characterLimit))
            {
                sb.Append(r.ToString());
            }
        }
        SetText(sb.ToString(), true);
        if (ended)
            DeactivateInputField();
    }

    private void SetText(string? input, bool notify)
    {
        string v = input ?? "";
        if (_characterLimit > 0 && v.Length > _characterLimit)
            v = v[.._characterLimit];
        if (v.Length > 0 && char.IsHighSurrogate(v[^1]))
            v = v[..^1];
        if (v == _text)
            return;
        _text = v;
        UpdateLabel();
        if (notify)
            onValueChanged.Invoke(v);
    }

    private void UpdateLabel()
    {
        if (textComponent is { IsDestroyed: false } label)
            label.text = _text;
        if (placeholder is { IsDestroyed: false } p)
            p.enabled = _text.Length == 0;
    }
}
