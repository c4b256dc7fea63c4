using System.Globalization;
using System.Numerics;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Input;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.UI;

namespace Zelvo.UIKits;

/// <summary>
/// A one-line text field: a press focuses it and puts the caret there; typed text (any Unicode,
/// Chinese from an input method included) goes in at the caret; the arrows, Home and End move the
/// caret (with shift they select), Backspace and Delete erase, ctrl+A selects all, ctrl+C, ctrl+X
/// and ctrl+V copy, cut and paste through the engine's clipboard, Return submits and Tab moves to
/// <see cref="Next"/>.
/// </summary>
/// <remarks>
/// <para>The field draws through the objects it is given: <see cref="TextComponent"/> shows the
/// text (or its mask) on one line, aligned left; <see cref="Placeholder"/> shows while the text is
/// empty. <see cref="Caret"/> and <see cref="Selection"/> are children of the text's object anchored
/// at its left edge: the caret's x is set to the caret's place and it blinks while the field has
/// focus; the selection's x and width cover the selected run. A text wider than its rectangle
/// scrolls (the text's object moves left) to keep the caret in view; a <see cref="RectMask"/> on
/// the field clips it.</para>
/// <para>Positions count UTF-16 units and always fall between text elements, so a character made
/// of a surrogate pair or of combining marks moves, erases and counts as one.
/// <see cref="CharacterLimit"/> counts text elements. A password field shows
/// <see cref="MaskCharacter"/> per text element and never copies or cuts its text.</para>
/// <para>Focus is the event system's selected object: the field has it while its own object is
/// selected. Main thread only.</para>
/// </remarks>
public class XInputField : Behaviour, IPointerDownHandler, IKeyDownHandler, ITextInputHandler
{
    /// <summary>Seconds the caret stays shown, then hidden, while blinking.</summary>
    public const float CaretBlinkSeconds = 0.53f;

    /// <summary>The text that shows the field's content.</summary>
    public Text? TextComponent;

    /// <summary>The text shown while the field is empty; may be left out.</summary>
    public Graphic? Placeholder;

    /// <summary>The caret's graphic, moved to the caret; may be left out.</summary>
    public Graphic? Caret;

    /// <summary>The selection's graphic, stretched over the selected run; may be left out.</summary>
    public Graphic? Selection;

    /// <summary>The field Tab moves the focus to; may be left out.</summary>
    public XInputField? Next;

    /// <summary>The most text elements the field holds; 0 for no limit.</summary>
    public int CharacterLimit;

    /// <summary>Whether the field is a password field: masked, never copied.</summary>
    public bool IsPassword;

    /// <summary>What a password field shows for each text element.</summary>
    public string MaskCharacter = "•";

    /// <summary>Whether the field takes presses, keys and typing.</summary>
    public bool Interactable = true;

    [Serialized] private string mText = "";
    [Serialized] private ClickEvent mOnValueChanged = new();
    [Serialized] private ClickEvent mOnSubmit = new();
    private int mCaret;
    private int mAnchor;
    private float mScroll;
    private Vector2 mTextPosition;
    private float mBlinkStart;
    private string? mShown;
    private (string Text, string Mask, string Shown)? mMaskedText;

    /// <summary>The field's text; setting it cuts it to <see cref="CharacterLimit"/> and puts the caret at its end.</summary>
    public string Text
    {
        get => mText;
        set
        {
            var text = Limit(value ?? "", CharacterLimit);
            mCaret = mAnchor = text.Length;
            if (text != mText)
            {
                mText = text;
                mOnValueChanged.Invoke();
            }

            Refresh();
        }
    }

    /// <summary>Where the caret is, in UTF-16 units from the start.</summary>
    public int CaretPosition => mCaret;

    /// <summary>Where the selection starts (the lower of caret and anchor).</summary>
    public int SelectionStart => Math.Min(mCaret, mAnchor);

    /// <summary>Where the selection ends (the higher of caret and anchor); equal to <see cref="SelectionStart"/> when nothing is selected.</summary>
    public int SelectionEnd => Math.Max(mCaret, mAnchor);

    /// <summary>The selected text; "" when nothing is selected.</summary>
    public string SelectedText => mText[SelectionStart..SelectionEnd];

    /// <summary>Called after every change of <see cref="Text"/>.</summary>
    public ClickEvent OnValueChanged => mOnValueChanged ??= new ClickEvent();

    /// <summary>Called when Return is pressed in the focused field.</summary>
    public ClickEvent OnSubmit => mOnSubmit ??= new ClickEvent();

    /// <summary>Whether the field has the keyboard: its object is the event system's selected object.</summary>
    public bool IsFocused =>
        Host.UI.EventSystem is { } events && ReferenceEquals(events.SelectedObject, GameObject) && IsActiveAndEnabled;

    /// <summary>Gives the field the keyboard, the caret at the end of its text.</summary>
    public void Focus()
    {
        if (Host.UI.EventSystem is { } events)
        {
            events.SelectedObject = GameObject;
            mCaret = mAnchor = mText.Length;
            RestartBlink();
            Refresh();
        }
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        mAnchor = 0;
        mCaret = mText.Length;
        Refresh();
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!Interactable)
        {
            return;
        }

        mCaret = mAnchor = CaretAt(eventData.Position);
        RestartBlink();
        Refresh();
    }

    /// <inheritdoc />
    public void OnTextInput(string text)
    {
        var keyboard = Host.Keyboard;

        // Control shortcuts are keys, not text; AltGr (control with alt) still types.
        if (!Interactable || !IsFocused || (keyboard.Control && !keyboard.GetKey(KeyCode.LeftAlt) && !keyboard.GetKey(KeyCode.RightAlt)))
        {
            return;
        }

        Insert(text);
    }

    /// <inheritdoc />
    public void OnKeyDown(KeyCode key)
    {
        if (!Interactable || !IsFocused)
        {
            return;
        }

        var keyboard = Host.Keyboard;
        var extend = keyboard.Shift;
        if (keyboard.Control)
        {
            Shortcut(key);
            return;
        }

        switch (key)
        {
            case KeyCode.LeftArrow:
                MoveCaret(mCaret != mAnchor && !extend ? SelectionStart : Previous(mCaret), extend);
                break;
            case KeyCode.RightArrow:
                MoveCaret(mCaret != mAnchor && !extend ? SelectionEnd : NextBoundary(mCaret), extend);
                break;
            case KeyCode.Home:
            case KeyCode.UpArrow:
                MoveCaret(0, extend);
                break;
            case KeyCode.End:
            case KeyCode.DownArrow:
                MoveCaret(mText.Length, extend);
                break;
            case KeyCode.Backspace:
                Erase(mCaret != mAnchor ? SelectionStart : Previous(mCaret), SelectionEnd);
                break;
            case KeyCode.Delete:
                Erase(SelectionStart, mCaret != mAnchor ? SelectionEnd : NextBoundary(mCaret));
                break;
            case KeyCode.Return:
                mOnSubmit.Invoke();
                break;
            case KeyCode.Tab when Next is not null && !IsNull(Next):
                Next.Focus();
                break;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        OnValueChanged.ResolveStoredListeners();
        OnSubmit.ResolveStoredListeners();
        mText = Limit(mText ?? "", CharacterLimit);
        mCaret = mAnchor = mText.Length;
        if (TextComponent is { } text && !IsNull(text))
        {
            mTextPosition = text.RectTransform.AnchoredPosition;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        mShown = null;
        Refresh();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        Refresh();
    }

    /// <summary>The text of <paramref name="text"/> cut to <paramref name="limit"/> text elements (0: no limit).</summary>
    internal static string Limit(string text, int limit)
    {
        if (limit <= 0)
        {
            return text;
        }

        var info = new StringInfo(text);
        return info.LengthInTextElements <= limit ? text : info.SubstringByTextElements(0, limit);
    }

    private void Shortcut(KeyCode key)
    {
        var clipboard = Host.Clipboard;
        switch (key)
        {
            case KeyCode.A:
                SelectAll();
                break;
            case KeyCode.C when !IsPassword && mCaret != mAnchor:
                clipboard.SetText(SelectedText);
                break;
            case KeyCode.X when !IsPassword && mCaret != mAnchor:
                clipboard.SetText(SelectedText);
                Erase(SelectionStart, SelectionEnd);
                break;
            case KeyCode.V:
                // A pasted text keeps one line: line breaks and other controls are dropped.
                Insert(new string(clipboard.GetText().Where(c => !char.IsControl(c)).ToArray()));
                break;
            case KeyCode.LeftArrow:
                MoveCaret(0, Host.Keyboard.Shift);
                break;
            case KeyCode.RightArrow:
                MoveCaret(mText.Length, Host.Keyboard.Shift);
                break;
        }
    }

    // Replaces the selection with as much of the text as the limit leaves room for.
    private void Insert(string text)
    {
        var start = SelectionStart;
        var kept = mText.Remove(start, SelectionEnd - start);
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - new StringInfo(kept).LengthInTextElements;
            text = room <= 0 ? "" : Limit(text, room);
        }

        if (text.Length == 0 && kept.Length == mText.Length)
        {
            return;
        }

        Change(kept.Insert(start, text), start + text.Length);
    }

    private void Erase(int from, int to)
    {
        if (to > from)
        {
            Change(mText.Remove(from, to - from), from);
        }
    }

    private void Change(string text, int caret)
    {
        mCaret = mAnchor = caret;
        RestartBlink();
        if (text != mText)
        {
            mText = text;
            mOnValueChanged.Invoke();
        }

        Refresh();
    }

    private void MoveCaret(int position, bool extend)
    {
        mCaret = position;
        if (!extend)
        {
            mAnchor = position;
        }

        RestartBlink();
        Refresh();
    }

    private int Previous(int position)
    {
        var previous = 0;
        foreach (var boundary in Boundaries(mText))
        {
            if (boundary >= position)
            {
                break;
            }

            previous = boundary;
        }

        return previous;
    }

    private int NextBoundary(int position)
    {
        foreach (var boundary in Boundaries(mText))
        {
            if (boundary > position)
            {
                return boundary;
            }
        }

        return mText.Length;
    }

    // The positions between text elements, from 0 to the length.
    private static IEnumerable<int> Boundaries(string text)
    {
        foreach (var start in StringInfo.ParseCombiningCharacters(text))
        {
            yield return start;
        }

        yield return text.Length;
    }

    // What the text shows: the text, or one mask per text element (made again only when the text or the mask changed).
    private string Shown()
    {
        if (!IsPassword)
        {
            return mText;
        }

        var mask = MaskCharacter ?? "*";
        if (mMaskedText is not { } cached || !ReferenceEquals(cached.Text, mText) || cached.Mask != mask)
        {
            mMaskedText = (mText, mask, string.Concat(Enumerable.Repeat(mask, new StringInfo(mText).LengthInTextElements)));
        }

        return mMaskedText.Value.Shown;
    }

    // A position of the text in shown units: a password's mask may differ in length.
    private int ShownIndex(int position) =>
        IsPassword ? new StringInfo(mText[..position]).LengthInTextElements * (MaskCharacter ?? "*").Length : position;

    private int CaretAt(Vector2 screenPoint)
    {
        if (TextComponent is not { } text || IsNull(text)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(text.RectTransform, screenPoint, text.Canvas?.RootCanvas.WorldCamera, out var local))
        {
            return mText.Length;
        }

        var x = local.X - text.RectTransform.Rect.XMin;
        var shown = Shown();
        var best = mText.Length;
        var bestDistance = float.MaxValue;
        foreach (var boundary in Boundaries(mText))
        {
            var distance = MathF.Abs(text.MeasureWidth(shown[..ShownIndex(boundary)]) - x);
            if (distance < bestDistance)
            {
                (best, bestDistance) = (boundary, distance);
            }
        }

        return best;
    }

    private static EngineHost Host => EngineHost.Current;

    private void RestartBlink() => mBlinkStart = (float)Host.Time.UnscaledTime;

    // Brings the graphics up to date: the shown text, the placeholder, the scroll, caret and selection.
    private void Refresh()
    {
        if (TextComponent is not { } text || IsNull(text))
        {
            return;
        }

        var shown = Shown();
        if (shown != mShown)
        {
            mShown = shown;
            text.Markup = false;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.Content = shown;
        }

        if (Placeholder is { } placeholder && !IsNull(placeholder))
        {
            placeholder.Enabled = mText.Length == 0;
        }

        // Scroll only as far as keeps the caret in view, and never past the text's end.
        var rect = text.RectTransform;
        var width = rect.Rect.Width;
        var caretX = text.MeasureWidth(shown[..ShownIndex(mCaret)]);
        mScroll = Math.Clamp(mScroll, Math.Max(0, caretX - width), caretX);
        mScroll = Math.Max(0, Math.Min(mScroll, text.MeasureWidth(shown) - width));
        var position = mTextPosition - new Vector2(mScroll, 0);
        if (rect.AnchoredPosition != position)
        {
            rect.AnchoredPosition = position;
        }

        var focused = IsFocused;
        if (Caret is { } caret && !IsNull(caret))
        {
            var blinkOn = (Host.Time.UnscaledTime - mBlinkStart) % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;
            caret.Enabled = focused && mCaret == mAnchor && blinkOn;
            SetX(caret.RectTransform, caretX, null);
        }

        if (Selection is { } selection && !IsNull(selection))
        {
            selection.Enabled = focused && mCaret != mAnchor;
            var from = text.MeasureWidth(shown[..ShownIndex(SelectionStart)]);
            SetX(selection.RectTransform, from, text.MeasureWidth(shown[..ShownIndex(SelectionEnd)]) - from);
        }
    }

    private static void SetX(RectTransform target, float x, float? width)
    {
        var position = target.AnchoredPosition;
        if (position.X != x)
        {
            target.AnchoredPosition = new Vector2(x, position.Y);
        }

        if (width is { } w && target.SizeDelta.X != w)
        {
            target.SizeDelta = new Vector2(w, target.SizeDelta.Y);
        }
    }
}
