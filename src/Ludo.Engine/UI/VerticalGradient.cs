namespace Ludo.Engine;

/// <summary>Colours the <see cref="Text"/> on the same object from <see cref="top"/> to <see cref="bottom"/> over its block of lines, in place of its colour.</summary>
public sealed class VerticalGradient : Behaviour
{
    public Color top = Color.white;
    public Color bottom = Color.black;
}
