using System.Linq.Expressions;
using System.Reflection;

namespace Ludo.Game.Tests;

/// <summary>
/// An app-wide service replaced for one test: the static property named by the expression takes the
/// stand-in now and gets the service it had back on dispose, however the test ends.
/// </summary>
internal sealed class ServiceOverride : IDisposable
{
    private readonly PropertyInfo _property;
    private readonly object? _before;
    private bool _disposed;

    private ServiceOverride(PropertyInfo property, object? standIn)
    {
        _property = property;
        _before = property.GetValue(null);
        property.SetValue(null, standIn);
    }

    /// <summary>Replaces the service that <paramref name="service"/> reads (a settable static property) with <paramref name="standIn"/>.</summary>
    public static ServiceOverride Of<T>(Expression<Func<T>> service, T standIn)
    {
        if (service.Body is not MemberExpression { Member: PropertyInfo p, Expression: null } || p.SetMethod is null)
            throw new ArgumentException("Name a settable static property, such as () => AdServices.InternetReachable", nameof(service));
        return new ServiceOverride(p, standIn);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _property.SetValue(null, _before);
    }
}
