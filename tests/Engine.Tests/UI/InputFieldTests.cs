/*
 * Tests text entry: focus, typed characters, the character limit, end-of-edit events, the
 * placeholder and the caret. MakeField builds a field from a background image, a text, a
 * placeholder and a caret; Click and Type then feed input and step frames. Typing acts on
 * whichever field holds the static InputField.focused, so a test has to click a field before it
 * types into it.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.UI;

namespace Quillane.Engine.Tests.UI;

public class InputFieldTests : UITestBase
{
    private static readonly Vector2 Centre = new(540, 960), Outside = new(100, 100);

    private (InputField field, Text text, Image placeholder, Image caret) MakeField(Vector2? at = null)
    {
        var bg = AddImage("field", Canvas.transform, new Vector2(600, 100), at);
        var field = bg.gameObject.AddComponent<InputField>();
        var text = Rect("Text", bg.transform, new Vector2(560, 80)).gameObject.AddComponent<Text>();
        text.alignment = TextAnchor.MiddleLeft;
        var placeholder = AddImage("Placeholder", bg.transform, new Vector2(560, 80));
        // The placeholder and the caret stay out of raycasts, so a press goes through them to what
        // lies beneath.
        placeholder.raycastTarget = false;
        var caret = AddImage("Caret", text.transform, new Vector2(4, 60));
        caret.raycastTarget = false;
        field.textComponent = text;
        field.placeholder = placeholder;
        field.caret = caret;
        return (field, text, placeholder, caret);
    }

    /// <summary>
    /// Press and release take one frame each, so a click advances the engine by two frames.
    /// </summary>
    private static void Click(Vector2 at)
    {
        Pointer(at, true);
        Pointer(at, false);
    }

    private static void Type(string s)
    {
        Input.Input.ReportText(s);
        Step();
    }

    [Fact]
    public void Typed_text_reaches_only_the_focused_field_with_backspace_limit_and_return()
    {
        var (field, text, placeholder, caret) = MakeField();
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        field.characterLimit = 5;
        Step();

        // No field has the focus yet, so this text is dropped and leaves no entry in the change
        // list.
        Type("abc");
        Assert.Equal("", field.text);
        Assert.True(placeholder.enabled);

        Click(Centre);
        Assert.True(field.isFocused);
        // Characters an input method composed arrive as typed text, several in one frame.
        Type("张三丰");
        Assert.Equal("张三丰", field.text);
        Assert.Equal("张三丰", text.text);
        Assert.False(placeholder.enabled);
        Assert.True(caret.enabled);

        // Characters apply in order: a and b fill the field to 5, the backspace removes b, c takes
        // its place and defg is refused by the limit.
        Type("ab\bcdefg");
        Assert.Equal("张三丰ac", field.text);
        Type("\b\b\b");
        Assert.Equal("张三", field.text);
        // Markup is not interpreted in an entry field.
        Assert.False(text.supportRichText);

        // The line break ends editing at once, so the y after it in the same frame is lost.
        Type("x\ny");
        Assert.Equal("张三x", field.text);
        Assert.False(field.isFocused);
        Assert.False(caret.enabled);
        Assert.Equal(new[] { "张三x" }, ends);
        // Changes are reported once per frame of typing, not per character: the seven letters and
        // the backspace gave a single entry.
        Assert.Equal(new[] { "张三丰", "张三丰ac", "张三", "张三x" }, changes);
    }

    [Fact]
    public void A_press_outside_ends_editing_and_a_second_field_takes_the_focus()
    {
        // The fields are 100 high and centred 200 above and below the middle, so they do not
        // overlap and a click hits just one.
        var (a, _, _, _) = MakeField(new Vector2(0, 200));
        var (b, _, _, _) = MakeField(new Vector2(0, -200));
        var ends = new List<string>();
        a.onEndEdit.AddListener(s => ends.Add("a:" + s));
        Step();

        Click(Centre + new Vector2(0, 200));
        Type("1");
        Click(Centre + new Vector2(0, -200));
        Assert.True(b.isFocused);
        Assert.False(a.isFocused);
        Type("2");
        Assert.Equal(("1", "2"), (a.text, b.text));

        Click(Outside);
        Assert.Null(InputField.focused);
        Type("3");
        Assert.Equal(("1", "2"), (a.text, b.text));
        // Taking the focus for b ended the editing of a once. Later clicks add nothing, as a was
        // no longer being edited.
        Assert.Equal(new[] { "a:1" }, ends);

        // Hiding the focused field ends its editing too.
        Click(Centre + new Vector2(0, 200));
        a.gameObject.SetActive(false);
        Assert.Null(InputField.focused);
        // The second session ended without any typing and still reports, so listeners cannot take
        // this event to mean that the text changed.
        Assert.Equal(new[] { "a:1", "a:1" }, ends);
    }

    [Fact]
    public void Setting_the_text_trims_to_the_limit_and_the_caret_follows_the_text()
    {
        var (field, text, placeholder, caret) = MakeField();
        field.characterLimit = 3;
        field.text = "abcdef";
        Assert.Equal("abc", field.text);
        // Skipping the notification must not skip the visuals: the placeholder has to return as
        // soon as the text is empty.
        field.SetTextWithoutNotify("");
        Assert.True(placeholder.enabled);
        Click(Centre);
        Step();
        // Measured while the field is focused and empty, to have a starting point for the
        // comparison after typing.
        float empty = caret.rectTransform!.localPosition.X;
        Type("ab");
        Assert.True(caret.rectTransform!.localPosition.X > empty, "the caret moves right as text is typed");
    }
}
