namespace Ludo.Engine;

/// <summary>
/// A layer drawn above the world (the UI). It sees the pointer first; a press it takes does not reach
/// the world's colliders.
/// </summary>
public interface IScreenLayer
{
    /// <summary>Handles this frame's input; returns true when the press of this frame landed on the layer.</summary>
    bool ProcessInput(InputState input);

    /// <summary>Runs after the behaviours' late update, before drawing (layout, animations of the layer).</summary>
    void LateUpdate();

    void Draw(IRenderer renderer);
}
