namespace Ludo.Bench;

/// <summary>CPU seconds at a moment of a child's life.</summary>
internal sealed record CpuSample(double Wall, int Frames, int Drawn, double Total, double Main, Dictionary<string, (string name, double seconds)> Threads);
