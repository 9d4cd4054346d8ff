namespace Ludo.Engine;

/// <summary>Draws a text field's selection and blinking caret over its text.</summary>
internal sealed class InputFieldCaret : Graphic
{
    public InputField? field;

    public InputFieldCaret() => raycastTarget = false;

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        if (field is null || field.IsDestroyed || !field.isFocused) return;
        field.DrawCaret(ctx);
    }
}
