namespace Ludo.Server.Tests.Support;

/// <summary>Tests that pump the engine's one main-thread queue run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class MainThreadCollection
{
    public const string Name = "main thread";
}
