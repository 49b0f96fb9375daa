namespace Knotless.Engine;

/// <summary>The scene's memory profile settings. <see cref="MaxUsedMemory"/> is the memory cap, in bytes, that the
/// game asks of the engine (0 until the game sets one); a host may read it and report or enforce it.</summary>
public sealed class Profiler
{
    /// <summary>Memory cap in bytes; 0 means none was set.</summary>
    public long MaxUsedMemory { get; set; }
}
