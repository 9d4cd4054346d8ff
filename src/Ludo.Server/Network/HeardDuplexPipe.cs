using System.IO.Pipelines;

namespace Ludo.Server.Network;

/// <summary>A connection's transport with its input watched by <see cref="HeardPipeReader"/>.</summary>
internal sealed class HeardDuplexPipe(IDuplexPipe inner, PipeReader input) : IDuplexPipe
{
    public PipeReader Input { get; } = input;
    public PipeWriter Output => inner.Output;
}
