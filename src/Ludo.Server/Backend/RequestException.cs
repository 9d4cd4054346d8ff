namespace Ludo.Server.Backend;

/// <summary>A request that cannot be carried out; becomes the reply's error entry <see cref="Name"/>.</summary>
internal sealed class RequestException(string name, string message) : Exception(message)
{
    public string Name { get; } = name;
}
