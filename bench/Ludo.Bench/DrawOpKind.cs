namespace Ludo.Bench;

/// <summary>What a recorded renderer call was.</summary>
internal enum DrawOpKind : byte { Quad, PushClip, PopClip }
