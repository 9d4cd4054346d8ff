using System.Reflection;

namespace Ludo.Server.Events;

/// <summary>The handlers by event key. Built once at start; a key registered twice is a programming error.</summary>
public sealed class LogEventRegistry
{
    private readonly Dictionary<string, ILogEventHandler> _handlers = new(StringComparer.Ordinal);

    /// <summary>Every handler class of this assembly, plus <paramref name="extra"/>.</summary>
    public static LogEventRegistry Discover(IEnumerable<ILogEventHandler>? extra = null)
    {
        var registry = new LogEventRegistry();
        var types = typeof(LogEventRegistry).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(ILogEventHandler).IsAssignableFrom(t)
                        && t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null);
        foreach (var type in types) registry.Add((ILogEventHandler)Activator.CreateInstance(type)!);
        foreach (var handler in extra ?? []) registry.Add(handler);
        return registry;
    }

    public void Add(ILogEventHandler handler)
    {
        if (!_handlers.TryAdd(handler.EventKey, handler))
            throw new InvalidOperationException($"Two handlers for the log event \"{handler.EventKey}\".");
    }

    public ILogEventHandler? Find(string eventKey) => _handlers.GetValueOrDefault(eventKey);

    public IReadOnlyCollection<string> Keys => _handlers.Keys;
}
