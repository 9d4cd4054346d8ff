/*
 * Ties the component names written in art bundles to the game's own classes by handing each pair
 * of one fixed table to BundleTypes, after the board's sorting layers are defined.
 */
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Board.Vfx;

namespace Ludo.Game.Content;

/// <summary>The game's own component types that art bundles may name (besides the engine's).</summary>
public static class GameBundleTypes
{
    /// <summary>
    /// The names are literals, not taken from the types, so renaming a class leaves the name that
    /// bundles refer to unchanged. A new component that bundles should name needs a row here, since
    /// EnsureRegistered passes on nothing else.
    /// </summary>
    private static readonly (string name, Type type)[] Types =
    {
        ("TileData", typeof(TileData)),
        ("BoardGenerator", typeof(BoardGenerator)),
        ("BoardFrameFitter", typeof(BoardFrameFitter)),
        ("Player", typeof(Player)),
        ("PlayerVisualSetup", typeof(PlayerVisualSetup)),
        ("Peg", typeof(Peg)),
        ("PegClick", typeof(PegClick)),
        ("VFXAnimator", typeof(VFXAnimator)),
        ("VFXChance", typeof(VFXChance)),
        ("VFXParticleEffect", typeof(VFXParticleEffect)),
        ("VFXTrailRender", typeof(VFXTrailRender)),
        ("CodedAnimations", typeof(CodedAnimations)),
        ("TileEntryPulse", typeof(TileEntryPulse)),
        ("BackgroundHandler", typeof(BackgroundHandler)),
        ("Cloud", typeof(Cloud)),
        ("CloudMovement", typeof(CloudMovement)),
        ("CloudDrift", typeof(CloudDrift)),
        ("MoveOnPath", typeof(MoveOnPath)),
        ("Twinkle", typeof(Twinkle)),
        ("GameplayDiceTag", typeof(Store.Dice.GameplayDiceTag)),
        ("PreviewDiceTag", typeof(Store.Dice.PreviewDiceTag)),
    };

    /// <summary>Registers the types (again is harmless) and the board's drawing layers, which bundles name.</summary>
    public static void EnsureRegistered()
    {
        // Bundles refer to these layers as well as to the types, so both belong to the same call.
        BoardSortingLayers.Define();
        foreach (var (name, type) in Types) BundleTypes.Register(name, type);
    }
}
