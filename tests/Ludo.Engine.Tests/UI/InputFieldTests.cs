using System.Numerics;
using static Ludo.Engine.Tests.UI.UIFixture;

namespace Ludo.Engine.Tests.UI;

public class InputFieldTests
{
    private static InputField MakeField(int limit, InputContentType type = InputContentType.Standard)
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("NameField", canvas.transform, new Vector2(0, 200), new Vector2(800, 120));
        rt.gameObject.AddComponent<Image>();
        var hint = MakeRect("Placeholder", rt, Vector2.Zero, new Vector2(760, 100)).gameObject.AddComponent<Engine.Text>();
        hint.text = "Your name";
        var text = MakeRect("Text", rt, Vector2.Zero, new Vector2(760, 100)).gameObject.AddComponent<Engine.Text>();
        var field = rt.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = hint;
        field.characterLimit = limit;
        field.contentType = type;
        return field;
    }

    [Fact]
    public void A_tapped_field_takes_typed_text_up_to_its_limit_and_edits_at_the_caret()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var field = MakeField(limit: 8);
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);
        var other = new List<string>();
        MakeButton("Elsewhere", field.transform.parent!, new Vector2(0, -400), new Vector2(300, 150), other);
        host.Step();

        host.Type("ignored"); // nothing has the keyboard yet
        Assert.Equal("", field.text);
        Assert.False(Input.TextFieldFocused);

        host.TypeInto("NameField", "Ludo");
        Assert.True(field.isFocused);
        Assert.True(Input.TextFieldFocused);
        Assert.Equal("Ludo", host.ReadText("NameField"));
        Assert.Equal("Ludo", host.ReadText("Text"));
        Assert.False(host.Control<Engine.Text>("Placeholder").enabled);

        host.Type(" King!!!"); // only four more fit
        Assert.Equal("Ludo Kin", field.text);
        Assert.Equal(8, field.caretPosition);

        // Backspace edits (it is not the back key while the field has the keyboard); a full field takes
        // no more at the caret, but a selection can be replaced.
        host.PressKey(KeyCode.Backspace);
        Assert.Equal("Ludo Ki", field.text);
        host.PressKey(KeyCode.Home);
        host.Type("XY");
        Assert.Equal("XLudo Ki", field.text);
        host.KeyDown(KeyCode.LeftShift);
        host.PressKey(KeyCode.RightArrow);
        host.PressKey(KeyCode.RightArrow);
        host.KeyUp(KeyCode.LeftShift);
        Assert.Equal("Lu", field.SelectedText);
        host.Type("ab");
        Assert.Equal("Xabdo Ki", field.text);

        // A letter with a combining mark counts as one character and is never cut in half.
        field.text = "";
        host.Type("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301");
        Assert.Equal(string.Concat(Enumerable.Repeat("e\u0301", 8)), field.text);

        // A tap elsewhere ends the editing and gives Backspace back to the back key.
        host.TapControl("Elsewhere");
        Assert.False(field.isFocused);
        Assert.False(Input.TextFieldFocused);
        Assert.Equal(new[] { field.text }, ended);
        Assert.Equal(new[] { "Elsewhere" }, other);
        host.Type("more");
        Assert.Equal(string.Concat(Enumerable.Repeat("e\u0301", 8)), field.text);
        Assert.Contains("Ludo", changes);
    }

    [Fact]
    public void A_text_set_by_code_keeps_the_limit_and_a_number_field_takes_only_digits()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var field = MakeField(limit: 5, InputContentType.IntegerNumber);
        host.Step();
        field.text = "12345678";
        Assert.Equal("12345", field.text);
        field.text = "";
        host.TypeInto("NameField", "-4a2.5");
        Assert.Equal("-425", field.text);
        host.PressKey(KeyCode.Return);
        Assert.False(field.isFocused);
    }
}
