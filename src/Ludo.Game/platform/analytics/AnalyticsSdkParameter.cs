namespace Ludo.Game.Platform.Analytics;

/// <summary>One event parameter of the mobile-analytics SDK: a 64-bit integer, a double or a text.</summary>
public readonly record struct AnalyticsSdkParameter
{
    public string Name { get; }

    /// <summary>A <see cref="long"/>, a <see cref="double"/> or a <see cref="string"/>.</summary>
    public object Value { get; }

    public AnalyticsSdkParameter(string name, long value) => (Name, Value) = (name, value);
    public AnalyticsSdkParameter(string name, double value) => (Name, Value) = (name, value);
    public AnalyticsSdkParameter(string name, string value) => (Name, Value) = (name, value);
}
