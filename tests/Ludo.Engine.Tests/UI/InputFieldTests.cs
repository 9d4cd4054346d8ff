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

    /// <summary>Counts the frames in which the back key went down and up, as the back-key handler reads them.</summary>
    private sealed class BackProbe : Behaviour
    {
        public int Downs, Ups;

        protected internal override void Update()
        {
            if (Input.BackKeyDown) Downs++;
            if (Input.BackKeyUp) Ups++;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // pressed and released between two frames
    public void Escape_in_a_focused_field_leaves_it_with_its_text_and_only_the_next_Escape_goes_back(bool quick)
    {
        using var host = HeadlessHost.Start(1080, 1920);
        // One reader of the back key updates before the field and one after it.
        var before = new GameObject("Before").AddComponent<BackProbe>();
        var field = MakeField(limit: 0);
        var after = new GameObject("After").AddComponent<BackProbe>();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        host.Step();
        void Escape()
        {
            if (quick) host.QuickPressKey(KeyCode.Escape);
            else host.PressKey(KeyCode.Escape);
        }

        host.TypeInto("NameField", "Ann");
        host.PressKey(KeyCode.Backspace); // edits: not the back key while the field has the keyboard
        Escape();
        Assert.False(field.isFocused);
        Assert.False(Input.TextFieldFocused);
        Assert.Equal("An", field.text);
        Assert.Equal(new[] { "An" }, ended);
        Assert.Equal((0, 0, 0, 0), (before.Downs, before.Ups, after.Downs, after.Ups));

        Escape();
        Assert.Equal((1, 1, 1, 1), (before.Downs, before.Ups, after.Downs, after.Ups));
        host.PressKey(KeyCode.Backspace);
        Assert.Equal((2, 2), (before.Ups, after.Ups));
        Assert.Equal("An", field.text);
    }

    /// <summary>Keeps the flat quads of a frame: the caret is one.</summary>
    private sealed class FlatQuads : IRenderer
    {
        public readonly List<(Vector2 topLeft, Vector2 bottomRight, Color tint)> Quads = new();

        public void BeginFrame(Color clear) => Quads.Clear();

        public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
            Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
        {
            if (texture is null) Quads.Add((p0, p2, tint));
        }

        public void PushClip(Rect screenRect) { }

        public void PopClip() { }

        public void EndFrame() { }
    }

    private static float CaretX(InputField field)
    {
        var frame = new FlatQuads();
        EngineLoop.Render(frame);
        var caret = Assert.Single(frame.Quads, q => q.tint == field.caretColor);
        return (caret.topLeft.X + caret.bottomRight.X) / 2;
    }

    [Theory]
    [InlineData(TextAnchor.MiddleLeft, 0f)]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f)]
    public void The_caret_of_an_empty_field_stands_where_its_first_letter_will(TextAnchor alignment, float across)
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var field = MakeField(limit: 0);
        field.textComponent!.alignment = alignment;
        field.caretBlinkRate = 0;
        host.Step();
        host.TapControl("NameField");
        // The text's rectangle: 760 wide about the centre of a 1080-pixel window.
        float start = 540 - 380, end = 540 + 380;
        float empty = CaretX(field);
        Assert.InRange(empty, start + across * (end - start) - 4, start + across * (end - start) + 4);

        host.Type("l");
        field.caretPosition = 0;
        Assert.InRange(CaretX(field), empty - 12, empty + 12);
    }

    [Theory]
    [InlineData("Code", false)]
    [InlineData("الرمز", true)]
    public void The_caret_of_an_empty_centred_field_stands_before_its_centred_hint_never_through_it(string hintText, bool rightToLeft)
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var field = MakeField(limit: 0);
        field.textComponent!.alignment = TextAnchor.MiddleCenter;
        var hint = (Engine.Text)field.placeholder!;
        hint.alignment = TextAnchor.MiddleCenter;
        hint.text = hintText;
        field.caretBlinkRate = 0;
        host.Step();
        host.TapControl("NameField");
        var line = hint.GetLayout(out float scale).Lines[0];
        Assert.Equal(rightToLeft, line.IsRightToLeft);
        // The hint's letters on screen: the text's rectangle starts 380 left of the window's centre.
        float from = 540 - 380 + line.X / scale, to = from + line.Width / scale;
        float caret = CaretX(field);
        Assert.True(rightToLeft ? caret > to : caret < from, $"the caret at {caret} runs through the hint at {from}..{to}");
        Assert.InRange(rightToLeft ? caret - to : from - caret, 1, 16);

        // Once typed, the letters stand in the middle and the caret after them.
        host.Type("7");
        Assert.InRange(CaretX(field), 540, 540 + 40);
    }
}
