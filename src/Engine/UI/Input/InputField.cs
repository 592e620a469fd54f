using System.Text;

namespace KalveroLens.Engine.UI;

/// <summary>
/// A single-line text entry. While focused it takes the frame's typed text and editing keys: characters go in at the
/// caret (replacing a selection) when the content type and the character limit allow; Backspace and Delete remove;
/// the arrows, Home and End move the caret (with Shift they select); Return submits and ends editing, Escape ends it
/// and restores the text it started with. A live filter on the field (see <see cref="ILiveTextFilter"/>) decides the
/// shown text and maps the caret between the raw and the shown text after every edit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    [SerializeField] private string _text = "";
    private int _caret;
    private int _anchor;
    [SerializeField] private int _characterLimit;
    private string _textAtActivation = "";
    private KeyCode _repeatKey;
    private float _repeatTimer;
    private float _blinkStart;

    /// <summary>The label that shows the text; the field turns its markup off so typed tags show as typed.</summary>
    public Label? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>The caret and selection graphic; one is made beside the text label when none is set.</summary>
    public InputCaret? Caret { get; set; }
    /// <summary>The filter used; a filter component on the field's object when unset.</summary>
    public ILiveTextFilter? LiveFilter { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public bool ReadOnly { get; set; }
    /// <summary>Kept for the on-screen keyboard of phones; the desktop has none.</summary>
    public bool ShouldHideMobileInput { get; set; }
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public float CaretBlinkRate { get; set; } = 0.85f;

    public SceneEvent<string> OnValueChanged { get; set; } = new();
    public SceneEvent<string> OnEndEdit { get; set; } = new();
    public SceneEvent<string> OnSubmit { get; set; } = new();

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>0 for no limit; a lower limit cuts the text at once.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) Text = _text[.._characterLimit];
        }
    }

    /// <summary>The caret in the raw text.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = Math.Clamp(value, 0, _text.Length);
            ShowText();
        }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>What the label shows: the filter's text, asterisks for hidden types.</summary>
    public string DisplayText { get; private set; } = "";

    /// <summary>The caret in <see cref="DisplayText"/>.</summary>
    public int DisplayCaretPosition { get; private set; }

    public ILiveTextFilter? EffectiveFilter => LiveFilter ?? GetComponent<ILiveTextFilter>();

    [SceneCallable]
    public void SetText(string text) => Text = text;

    public void SetTextWithoutNotify(string text) => SetText(text, notify: false);

    [SceneCallable]
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        EventSystem.Current?.SetSelectedObject(SceneObject);
        if (IsFocused) return;
        IsFocused = true;
        _textAtActivation = _text;
        _blinkStart = Time.UnscaledTime;
        ShowText();
    }

    [SceneCallable]
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        if (EventSystem.Current is { } events && events.SelectedObject == SceneObject) events.SetSelectedObject(null);
        ShowText();
        OnEndEdit.Invoke(_text);
    }

    [SceneCallable]
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        ShowText();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        ActivateInputField();
        var index = DisplayIndexAt(eventData.Position);
        if (index is { } shown) CaretPosition = RawCaretFor(shown);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.ClickCount >= 2 && IsFocused) SelectAll();
    }

    /// <summary>Types text at the caret as the keyboard would; returns whether anything went in.</summary>
    public bool Insert(string typed)
    {
        if (ReadOnly) return false;
        var builder = new StringBuilder();
        var text = _text.Remove(SelectionStart, SelectionEnd - SelectionStart);
        var position = SelectionStart;
        foreach (var c in typed)
        {
            if (char.IsControl(c)) continue;
            if (_characterLimit > 0 && text.Length >= _characterLimit) break;
            if (InputValidation.Validate(ContentType, text, position, c) is not { } accepted) continue;
            text = text.Insert(position, accepted.ToString());
            builder.Append(accepted);
            position++;
        }
        if (builder.Length == 0 && SelectionStart == SelectionEnd) return false;
        Edit(text, position);
        return builder.Length > 0;
    }

    /// <summary>Removes the selection, or the character before the caret.</summary>
    public void Backspace()
    {
        if (ReadOnly) return;
        if (SelectionStart != SelectionEnd) Edit(_text.Remove(SelectionStart, SelectionEnd - SelectionStart), SelectionStart);
        else if (_caret > 0)
        {
            var length = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
            Edit(_text.Remove(_caret - length, length), _caret - length);
        }
    }

    /// <summary>Removes the selection, or the character after the caret.</summary>
    public void Delete()
    {
        if (ReadOnly) return;
        if (SelectionStart != SelectionEnd) Edit(_text.Remove(SelectionStart, SelectionEnd - SelectionStart), SelectionStart);
        else if (_caret < _text.Length)
        {
            var length = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
            Edit(_text.Remove(_caret, length), _caret);
        }
    }

    /// <summary>Moves the caret by characters; with <paramref name="select"/> the selection follows it.</summary>
    public void MoveCaret(int characters, bool select)
    {
        int target;
        if (!select && SelectionStart != SelectionEnd) target = characters < 0 ? SelectionStart : SelectionEnd;
        else
        {
            target = _caret + characters;
            if (characters < 0 && target > 0 && char.IsLowSurrogate(_text[target]) && char.IsHighSurrogate(_text[target - 1])) target--;
            if (characters > 0 && target < _text.Length && char.IsLowSurrogate(_text[target])) target++;
        }
        MoveCaretTo(target, select);
    }

    public void MoveCaretTo(int position, bool select)
    {
        _caret = Math.Clamp(position, 0, _text.Length);
        if (!select) _anchor = _caret;
        _blinkStart = Time.UnscaledTime;
        ShowText();
    }

    /// <summary>Whether the caret shows now (it blinks while focused).</summary>
    public bool CaretVisible => IsFocused && (CaretBlinkRate <= 0 || (Time.UnscaledTime - _blinkStart) * CaretBlinkRate * 2 % 2 < 1);

    protected internal override void Awake()
    {
        base.Awake();
        if (!IsAlive(TextComponent)) return;
        TextComponent!.RichText = false;
        TextComponent.WordWrap = false;
    }

    protected internal override void Start()
    {
        EnsureCaret();
        ShowText();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!IsFocused) return;
        var events = EventSystem.Current;
        if (events is not null && events.SelectedObject != SceneObject || !IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = World.Current.Input;
        var typed = input.TypedText;
        var pending = new StringBuilder();
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                Flush(pending);
                Backspace();
            }
            else if (c is '\n' or '\r')
            {
                Flush(pending);
                Submit();
                return;
            }
            else pending.Append(c);
        }
        Flush(pending);
        // Hosts that report these keys only as keys, not as typed characters, are served too.
        if (input.GetKeyDown(KeyCode.Backspace) && !typed.Contains('\b')) Backspace();
        if (input.GetKeyDown(KeyCode.Return) && !typed.Contains('\n') && !typed.Contains('\r'))
        {
            Submit();
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            _caret = _anchor = Math.Min(_caret, _textAtActivation.Length);
            SetText(_textAtActivation, notify: _text != _textAtActivation);
            DeactivateInputField();
            return;
        }
        HandleRepeatingKeys(input);
    }

    protected internal override void LateUpdate()
    {
        if (IsAlive(Placeholder)) Placeholder!.Enabled = _text.Length == 0;
        if (IsAlive(TextComponent) && TextComponent!.Text != DisplayText) TextComponent.Text = DisplayText;
    }

    private void Flush(StringBuilder pending)
    {
        if (pending.Length == 0) return;
        Insert(pending.ToString());
        pending.Clear();
    }

    private void Submit()
    {
        OnSubmit.Invoke(_text);
        DeactivateInputField();
    }

    private void HandleRepeatingKeys(InputState input)
    {
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        foreach (var key in (ReadOnlySpan<KeyCode>)[KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Delete, KeyCode.Home, KeyCode.End])
        {
            var fire = false;
            if (input.GetKeyDown(key))
            {
                _repeatKey = key;
                _repeatTimer = RepeatDelay;
                fire = true;
            }
            else if (key == _repeatKey && input.GetKey(key))
            {
                _repeatTimer -= World.Current.Clock.UnscaledDeltaTime;
                if (_repeatTimer <= 0)
                {
                    _repeatTimer += RepeatInterval;
                    fire = true;
                }
            }
            if (!fire) continue;
            switch (key)
            {
                case KeyCode.LeftArrow: MoveCaret(-1, shift); break;
                case KeyCode.RightArrow: MoveCaret(1, shift); break;
                case KeyCode.Home: MoveCaretTo(0, shift); break;
                case KeyCode.End: MoveCaretTo(_text.Length, shift); break;
                case KeyCode.Delete: Delete(); break;
            }
        }
    }

    private void SetText(string? text, bool notify)
    {
        text ??= "";
        if (_characterLimit > 0 && text.Length > _characterLimit) text = text[.._characterLimit];
        if (text == _text)
        {
            ShowText();
            return;
        }
        _text = text;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        ShowText();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>An edit by the user: the new text and caret, passed through the filter, then announced.</summary>
    private void Edit(string text, int caret)
    {
        _caret = _anchor = Math.Clamp(caret, 0, text.Length);
        _blinkStart = Time.UnscaledTime;
        SetText(text, notify: true);
    }

    /// <summary>Shown text and caret from the filter; the caret is brought back into the raw text the way the filter maps it.</summary>
    private void ShowText()
    {
        var filter = EffectiveFilter;
        var shown = _text;
        var shownCaret = _caret;
        if (filter is not null)
        {
            try
            {
                shown = filter.ProcessText(_text, _caret) ?? "";
                shownCaret = Math.Clamp(filter.DetermineProcessedCaret(_text, _caret, shown), 0, shown.Length);
                var raw = Math.Clamp(filter.DetermineCaret(_text, shown, shownCaret), 0, _text.Length);
                if (_anchor == _caret) _anchor = raw;
                _caret = raw;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, this);
                shown = _text;
                shownCaret = _caret;
            }
        }
        if (InputValidation.HidesText(ContentType)) shown = new string('*', shown.Length);
        DisplayText = shown;
        DisplayCaretPosition = shownCaret;
        if (IsAlive(TextComponent) && TextComponent!.Text != shown) TextComponent.Text = shown;
        if (IsAlive(Placeholder)) Placeholder!.Enabled = _text.Length == 0;
    }

    private int RawCaretFor(int shownIndex)
    {
        var filter = EffectiveFilter;
        if (filter is null) return shownIndex;
        try
        {
            return filter.DetermineCaret(_text, DisplayText, shownIndex);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, this);
            return shownIndex;
        }
    }

    /// <summary>The gap between shown characters nearest a screen point, or null without a label.</summary>
    private int? DisplayIndexAt(System.Numerics.Vector2 screenPoint)
    {
        if (!IsAlive(TextComponent) || !TextComponent!.RectTransform.ScreenPointToLocalPoint(screenPoint, out var local)) return null;
        var positions = InputCaret.CaretXPositions(TextComponent, DisplayText);
        var best = 0;
        for (var i = 1; i < positions.Count; i++)
            if (MathF.Abs(positions[i] - local.X) < MathF.Abs(positions[best] - local.X)) best = i;
        return best;
    }

    private void EnsureCaret()
    {
        if (IsAlive(Caret) || !IsAlive(TextComponent)) return;
        var obj = new SceneObject("Caret", TextComponent!.SceneObject.Scene);
        obj.Transform.SetParent(TextComponent.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        Caret = obj.AddComponent<InputCaret>();
        Caret.Field = this;
        Caret.RaycastTarget = false;
    }
}
