using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Knotless.Desktop.Host;

/// <summary>
/// Names the running build for <c>--version</c>: the game's version, native or JIT, and for a native x64 build the
/// instruction set it was compiled for. A native build fixes its instruction set when it is compiled (there is no JIT
/// to adapt to the processor), so <see cref="Avx2.IsSupported"/> there tells the target, not the processor.
/// </summary>
public static class BuildInfo
{
    /// <summary>The option that prints <see cref="Describe"/> and exits.</summary>
    public const string VersionOption = "--version";

    /// <summary>True in a native (ahead-of-time) build: no method has been compiled at run time. (The runtime's
    /// dynamic-code switch cannot tell: the project's native publishing sets it off for the JIT build as well.)</summary>
    public static bool IsNative => System.Runtime.JitInfo.GetCompiledMethodCount() == 0;

    /// <summary>The x64 instruction set a native build was compiled for ("x86-64-v3" or "x86-64"); null for a JIT
    /// build and on other processors.</summary>
    public static string? NativeInstructionSet =>
        !IsNative || !X86Base.X64.IsSupported ? null : Avx2.IsSupported && Fma.IsSupported && Bmi2.IsSupported ? "x86-64-v3" : "x86-64";

    /// <summary>One line: "Knotless 0.1.0, native build for x86-64-v3 (256-bit vectors in hardware)".</summary>
    public static string Describe()
    {
        string kind = IsNative ? NativeInstructionSet is { } set ? $"native build for {set}" : "native build" : "JIT build";
        string vectors = Vector256.IsHardwareAccelerated ? "in hardware" : "in software";
        return $"Knotless {AppInfo.FromAssembly().Version}, {kind} (256-bit vectors {vectors})";
    }
}
