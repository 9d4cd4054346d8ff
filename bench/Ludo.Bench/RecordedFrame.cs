using Ludo.Engine;

namespace Ludo.Bench;

/// <summary>A frame as the engine drew it.</summary>
internal sealed class RecordedFrame
{
    public Color Clear { get; set; }

    public List<DrawOp> Ops { get; } = new();

    public int Quads => Ops.Count(o => o.Kind == DrawOpKind.Quad);
}
