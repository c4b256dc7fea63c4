/*
 * Checks XInputField's focus, caret, selection, clipboard, masking, length limit, scrolling and
 * loading from a template. The tests start a WidgetWorld and, except for the template one, build a
 * complete field with Field.Make. A click gives the field focus, and the Field helpers then feed
 * text or keys to the host and step a frame, so the asserts see the state after that input was
 * handled. Expected positions follow from the headless font's widths and from the sizes set in
 * Field.Make, so changing either changes the numbers in the tests.
 */
using System.Numerics;
using Zelvo.Engine.Input;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;
using Zelvo.UIKits;

namespace Zelvo.Tests.UIKits;

/// <summary>The text field driven through the host's real input feed: pointer presses, keys, typed text and the clipboard.</summary>
public sealed class XInputFieldTests
{
    // The headless font measures half the size for a narrow character and the size for a wide one.
    private const float FontSize = 20f;

    /// <summary>
    /// The two left steps pass the wide characters and leave the caret after "ab", where the emoji
    /// goes in.
    /// </summary>
    [Fact]
    public void A_press_focuses_the_field_and_typed_text_goes_in_at_the_caret_chinese_included()
    {
        using var world = new WidgetWorld().Start();
        var field = Field.Make(world);
        world.Click(field.Input);
        Assert.True(field.Input.IsFocused);

        field.Type("ab");
        field.Type("你好");
        field.Keys(KeyCode.LeftArrow, KeyCode.LeftArrow);
        field.Type("😀");

        Assert.Equal("ab😀你好", field.Input.Text);
        Assert.Equal("ab😀你好", field.Label.Content);
        Assert.False(field.Label.Markup); // typed tags are text, not colour markup
        Assert.Equal(4, field.Input.CaretPosition); // the emoji is two UTF-16 units, one step
        // Two narrow characters of 10 units and the emoji at the full 20 put the caret 40 units
        // from the text's left edge.
        Assert.Equal((2 * 0.5f * FontSize) + FontSize, field.Caret.RectTransform.AnchoredPosition.X);
    }

    [Fact]
    public void Text_typed_while_another_object_is_selected_or_after_a_press_elsewhere_is_not_taken()
    {
        using var world = new WidgetWorld().Start();
        var field = Field.Make(world);
        // Each field is 60 units high, so moving this one down by 200 keeps the two from
        // overlapping and each click reaches its own target.
        var other = Field.Make(world, y: -200);
        world.Click(field.Input);
        field.Type("x");
        world.Click(other.Input);
        field.Type("y");

        Assert.Equal("x", field.Input.Text);
        Assert.Equal("y", other.Input.Text);
        Assert.False(field.Input.IsFocused);
    }

    /// <summary>
    /// In the row that ends in "helo", two shifted steps select "lo", the plain LeftArrow drops the
    /// selection and leaves the caret at its start, index 3, and Delete then takes the first "l"
    /// after it.
    /// </summary>
    public static TheoryData<string, string, string, string> Editing => new()
    {
        // text typed, keys pressed ("+" holds shift), then the text and the selection
        { "hello", "Backspace", "hell", "" },
        { "hello", "Home Delete", "ello", "" },
        { "hello", "+LeftArrow +LeftArrow", "hello", "lo" },
        { "hello", "Home +RightArrow", "hello", "h" },
        { "hello", "+Home", "hello", "hello" },
        { "hello", "+LeftArrow +LeftArrow Backspace", "hel", "" },
        { "hello", "+LeftArrow +LeftArrow LeftArrow Delete", "helo", "" },
        { "e\u0301x", "LeftArrow Backspace", "x", "" }, // a combining mark goes with its letter
    };

    [Theory]
    [MemberData(nameof(Editing))]
    public void Keys_move_the_caret_select_with_shift_and_erase(string text, string keys, string after, string selected)
    {
        using var world = new WidgetWorld().Start();
        var field = Field.Make(world);
        world.Click(field.Input);
        field.Type(System.Text.RegularExpressions.Regex.Unescape(text));
        foreach (var key in keys.Split(' '))
        {
            var shift = key.StartsWith('+');
            if (shift)
            {
                // Shift goes down without a step of its own, so it is already held in the frame
                // where Keys handles the key. It is released only after that frame, which keeps it
                // from reaching the next key.
                world.Fx.Host.Keyboard.Press(KeyCode.LeftShift);
            }

            field.Keys(Enum.Parse<KeyCode>(key.TrimStart('+')));
            if (shift)
            {
                field.Release(KeyCode.LeftShift);
            }
        }

        Assert.Equal(after, field.Input.Text);
        Assert.Equal(selected, field.Input.SelectedText);
        // The highlight is drawn only for a selection that is not empty.
        Assert.Equal(selected.Length > 0, field.Selection.Enabled);
    }

    [Fact]
    public void Ctrl_A_then_C_copies_and_V_pastes_one_line_through_the_hosts_clipboard()
    {
        using var world = new WidgetWorld().Start();
        var field = Field.Make(world);
        var other = Field.Make(world, y: -200);
        world.Click(field.Input);
        field.Type("me@example.com");
        field.Shortcut(KeyCode.A);
        field.Shortcut(KeyCode.C);
        Assert.Equal("me@example.com", world.Fx.Host.Clipboard.GetText());

        // Replacing the clipboard's content shows that paste reads the host's clipboard and not a
        // copy kept by the field. The line break is dropped and the rest joined, giving
        // "pastedline".
        world.Fx.Host.Clipboard.SetText("pasted\nline 你");
        world.Click(other.Input);
        other.Type("<");
        other.Shortcut(KeyCode.V);
        Assert.Equal("<pastedline 你", other.Input.Text);

        // Focus moves back from the other field by code, without a press. The cut must then empty
        // this field and overwrite the pasted text on the clipboard.
        field.Input.Focus();
        field.Shortcut(KeyCode.A);
        field.Shortcut(KeyCode.X);
        Assert.Equal("", field.Input.Text);
        Assert.Equal("me@example.com", world.Fx.Host.Clipboard.GetText());
    }

    [Fact]
    public void A_password_field_shows_one_mask_per_character_and_never_copies()
    {
        using var world = new WidgetWorld().Start();
        var field = Field.Make(world, input => input.IsPassword = true);
        world.Click(field.Input);
        field.Type("pa😀ss");
        // A known clipboard value makes a forbidden copy visible: both Ctrl+C and Ctrl+X must
        // leave "before" in place, and the cut must not erase the text either.
        world.Fx.Host.Clipboard.SetText("before");
        field.Shortcut(KeyCode.A);
        field.Shortcut(KeyCode.C);
        field.Shortcut(KeyCode.X);

        Assert.Equal("pa😀ss", field.Input.Text);
        // The text has five characters but six UTF-16 units, as the emoji takes two; masking by
        // unit would show six dots.
        Assert.Equal("•••••", field.Label.Content);
        Assert.Equal("before", world.Fx.Host.Clipboard.GetText());
    }

    [Fact]
    public void The_character_limit_counts_text_elements_and_cuts_typing_pasting_and_setting()
    {
        using var world = new WidgetWorld().Start();
        var field = Field.Make(world, input => input.CharacterLimit = 4);
        world.Click(field.Input);
        field.Type("a你");
        // Two of the four places are taken, so two emoji fit and the third is cut. Counting UTF-16
        // units would leave room for only one.
        field.Type("😀😀😀");
        Assert.Equal("a你😀😀", field.Input.Text);

        // Backspace removes a whole emoji and frees one place, so only the "x" of "xyz" is pasted.
        field.Keys(KeyCode.Backspace);
        world.Fx.Host.Clipboard.SetText("xyz");
        field.Shortcut(KeyCode.V);
        Assert.Equal("a你😀x", field.Input.Text);

        field.Input.Text = "123456";
        Assert.Equal("1234", field.Input.Text);
    }

    [Fact]
    public void Return_submits_Tab_moves_to_the_next_field_and_changes_are_announced()
    {
        using var world = new WidgetWorld().Start();
        // The password field is made first because the e-mail field's Next refers to it.
        var password = Field.Make(world, y: -200);
        var email = Field.Make(world, input => { });
        email.Input.Next = password.Input;
        var changes = 0;
        var submits = 0;
        // Changes are counted on the first field and submits on the second. "ab" arrives in one
        // Type call and so counts as one change, and Tab must neither change the first text nor
        // end up in the second.
        email.Input.OnValueChanged.AddListener(() => changes++);
        password.Input.OnSubmit.AddListener(() => submits++);

        world.Click(email.Input);
        email.Type("ab");
        email.Keys(KeyCode.Tab);
        email.Type("c");
        email.Keys(KeyCode.Return);

        Assert.Equal(("ab", "c"), (email.Input.Text, password.Input.Text));
        Assert.Equal((1, 1), (changes, submits));
        Assert.True(password.Input.IsFocused);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_place_and_a_long_text_scrolls_to_keep_it_in_view()
    {
        using var world = new WidgetWorld().Start();
        var field = Field.Make(world);
        world.Click(field.Input);
        // With the caret at the end, 400 units of text in a 300 unit wide label must shift left by
        // 100 to keep the caret in view.
        field.Type(new string('a', 40)); // 400 units in a 300 unit text
        Assert.Equal(-100, field.Label.RectTransform.AnchoredPosition.X);

        // Home brings the scroll back to 0, which the press below relies on: only then does a
        // distance from the label's edge match a distance into the text.
        field.Keys(KeyCode.Home);
        Assert.Equal(0, field.Label.RectTransform.AnchoredPosition.X);

        // The text's left edge is at the field's centre minus 150; 10 units a character.
        world.PressAt(field.Input, new Vector2(-150 + 42, 0));
        // The press falls 42 units into the text, which is 4.2 characters, and the nearest gap is
        // 4.
        Assert.Equal(4, field.Input.CaretPosition);
    }

    [Fact]
    public void The_placeholder_shows_while_empty_and_the_caret_only_while_focused()
    {
        using var world = new WidgetWorld().Start();
        var field = Field.Make(world);
        // This frame runs without focus or text, so the asserts see what the field itself set and
        // not how Make left the graphics.
        world.Fx.Host.Step();
        Assert.True(field.Placeholder.Enabled);
        Assert.False(field.Caret.Enabled);

        world.Click(field.Input);
        Assert.True(field.Caret.Enabled);
        field.Type("x");
        Assert.False(field.Placeholder.Enabled);

        // The extra hundredth of a second takes the clock past the blink interval, so the next
        // frame shows the caret in its off phase although the field still has focus.
        world.Fx.Clock.Advance(XInputField.CaretBlinkSeconds + 0.01);
        world.Fx.Host.Step();
        Assert.False(field.Caret.Enabled);
    }

    [Fact]
    public void A_field_declared_in_a_template_reads_its_settings_and_references()
    {
        using var world = new WidgetWorld().Start();
        // TextComponent refers to id 2, which is declared further down on the child, so the reader
        // must resolve references to objects that come later. The template names no placeholder,
        // caret or selection, and the field must work without them.
        var template = Engine.Serialization.ContentJson.ReadTemplate(
            """
            {
              "format": "zelvo.template", "version": 1,
              "root": {
                "name": "Email", "rectTransform": { "sizeDelta": [320, 60] },
                "components": [
                  { "type": "Zelvo.Engine.UI.Image" },
                  { "type": "Zelvo.UIKits.XInputField",
                    "fields": { "TextComponent": { "$ref": 2 }, "CharacterLimit": 3, "IsPassword": true, "MaskCharacter": "*", "mText": "secret" } }
                ],
                "children": [ { "name": "Text", "rectTransform": { "sizeDelta": [300, 50] }, "components": [ { "id": 2, "type": "Zelvo.Engine.UI.Text" } ] } ]
              }
            }
            """,
            "email.prefab");
        var canvas = Field.Canvas();
        var copy = Engine.Assets.ObjectTemplate.Instantiate(template, canvas.Transform);
        world.Fx.Host.Step();

        var input = copy.GetComponent<XInputField>()!;
        // The limit of 3 also applies to the stored text, so "secret" becomes "sec", and the label
        // shows one "*" for each character left.
        Assert.Equal(("sec", "***"), (input.Text, input.TextComponent!.Content));
    }

    /// <summary>A field on an overlay canvas: background image, text with a caret and a selection under it, and a placeholder.</summary>
    private sealed record Field(WidgetWorld World, XInputField Input, Text Label, Image Caret, Image Selection, Text Placeholder)
    {
        public static GameObject Canvas()
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<GraphicRaycaster>();
            return canvas;
        }

        /// <summary>
        /// Builds the field inactive and activates it last, so the references and whatever setup
        /// changes are in place before the component wakes. Each call makes its own canvas; tests
        /// with two fields separate them by y.
        /// </summary>
        public static Field Make(WidgetWorld world, Action<XInputField>? setup = null, float y = 0)
        {
            var canvas = Canvas();
            var root = new GameObject("Field");
            root.SetActive(false);
            var rect = root.AddComponent<RectTransform>();
            rect.SetParent(canvas.Transform, worldPositionStays: false);
            rect.SizeDelta = new Vector2(320, 60);
            rect.AnchoredPosition = new Vector2(0, y);
            root.AddComponent<Image>();
            root.AddComponent<RectMask>();
            var label = Child<Text>(rect, "Text", new Vector2(300, 50));
            label.FontSize = FontSize;
            // The label and the other inner graphics ignore raycasts, so a press lands on the
            // root's image, where the input component sits.
            label.RaycastTarget = false;
            var placeholder = Child<Text>(rect, "Placeholder", new Vector2(300, 50));
            placeholder.RaycastTarget = false;
            placeholder.Content = "Email";
            // Caret and selection are children of the label, so they move with it when a long text
            // scrolls.
            var caret = Child<Image>(label.RectTransform, "Caret", new Vector2(2, 40));
            var selection = Child<Image>(label.RectTransform, "Selection", new Vector2(0, 40));
            foreach (var graphic in new Graphic[] { caret, selection })
            {
                graphic.RaycastTarget = false;
                // Anchoring at the middle of the label's left edge, with the pivot on the
                // graphic's own left edge, makes AnchoredPosition.X the distance from the start of
                // the text. The caret test compares that value directly.
                graphic.RectTransform.AnchorMin = graphic.RectTransform.AnchorMax = new Vector2(0, 0.5f);
                graphic.RectTransform.Pivot = new Vector2(0, 0.5f);
            }

            var input = root.AddComponent<XInputField>();
            (input.TextComponent, input.Placeholder, input.Caret, input.Selection) = (label, placeholder, caret, selection);
            setup?.Invoke(input);
            root.SetActive(true);
            return new Field(world, input, label, caret, selection, placeholder);
        }

        /// <summary>
        /// The whole string is delivered before one step, so the field receives it within a single
        /// frame.
        /// </summary>
        public void Type(string text)
        {
            World.Fx.Host.Keyboard.Type(text);
            World.Fx.Host.Step();
        }

        public void Hold(KeyCode key)
        {
            World.Fx.Host.Keyboard.Press(key);
            World.Fx.Host.Step();
        }

        public void Release(KeyCode key)
        {
            World.Fx.Host.Keyboard.Release(key);
            World.Fx.Host.Step();
        }

        /// <summary>
        /// Each key gets its own frame, so a key given twice counts as two strokes. Press and
        /// release both come before the step, so the host must report a stroke that began and ended
        /// between two frames.
        /// </summary>
        public void Keys(params KeyCode[] keys)
        {
            foreach (var key in keys)
            {
                World.Fx.Host.Keyboard.Press(key);
                World.Fx.Host.Keyboard.Release(key);
                World.Fx.Host.Step();
            }
        }

        /// <summary>
        /// Control stays down through the frame in which Keys handles the key, and a further step
        /// lets its release arrive before the next input.
        /// </summary>
        public void Shortcut(KeyCode key)
        {
            World.Fx.Host.Keyboard.Press(KeyCode.LeftControl);
            Keys(key);
            World.Fx.Host.Keyboard.Release(KeyCode.LeftControl);
            World.Fx.Host.Step();
        }

        private static T Child<T>(RectTransform parent, string name, Vector2 size)
            where T : Component, new()
        {
            var child = new GameObject(name);
            var rect = child.AddComponent<RectTransform>();
            rect.SetParent(parent, worldPositionStays: false);
            rect.SizeDelta = size;
            return child.AddComponent<T>();
        }
    }
}
