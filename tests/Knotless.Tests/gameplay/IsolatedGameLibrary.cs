using System.Reflection;
using System.Runtime.Loader;

namespace Knotless.Tests.Gameplay;

/// <summary>
/// A copy of the game library and of these tests loaded on their own (an <see cref="AssemblyLoadContext"/>): its
/// static event hubs, counters and caches are its own, so games run in it never meet the games of the test run or of
/// another copy, and several copies can play at the same time. Everything else (the runtime, xunit) is shared.
/// </summary>
public sealed class IsolatedGameLibrary : AssemblyLoadContext
{
    static readonly string[] OwnCopies = ["Knotless", "Knotless.Tests"];

    readonly Assembly _tests;

    public IsolatedGameLibrary(string name) : base(name)
    {
        _tests = LoadFromAssemblyPath(typeof(IsolatedGameLibrary).Assembly.Location);
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (Array.IndexOf(OwnCopies, assemblyName.Name) < 0) return null;
        return LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, assemblyName.Name + ".dll"));
    }

    /// <summary>Calls the public static method <paramref name="method"/> of <paramref name="type"/> (these tests'
    /// type, by its full name) in this copy with <paramref name="args"/> and returns what it returns; exceptions it
    /// throws come out unwrapped.</summary>
    public object? Call(Type type, string method, params object[] args)
    {
        var own = _tests.GetType(type.FullName!, throwOnError: true)!;
        var m = own.GetMethod(method, BindingFlags.Public | BindingFlags.Static)
            ?? throw new MissingMethodException(type.FullName, method);
        try { return m.Invoke(null, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
