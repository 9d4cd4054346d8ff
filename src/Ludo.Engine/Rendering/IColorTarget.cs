namespace Ludo.Engine;

/// <summary>A component with a tint that colour and fade tweens can drive (sprites, images, texts).</summary>
public interface IColorTarget
{
    Color color { get; set; }
}
