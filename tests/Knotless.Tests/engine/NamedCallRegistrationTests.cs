using System.Text.RegularExpressions;
using Knotless.Engine;

namespace Knotless.Tests.Engine;

/// <summary>Delayed calls by name reach only the methods a component registers. Every name the game's sources pass to
/// <c>Invoke</c>, <c>IsInvoking</c> or <c>CancelInvoke</c> must be registered by the component of that file, or the
/// call would only log that the method "could not be found" and never run.</summary>
public sealed partial class NamedCallRegistrationTests
{
    [GeneratedRegex(@"(?<![\w?.])(?:this\.)?(?:Invoke|IsInvoking|CancelInvoke)\(\s*(?:nameof\((\w+)\)|""(\w+)"")")]
    private static partial Regex NamedCall();

    static string SourceRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Knotless.slnx"))) d = d.Parent;
        return Path.Combine(d?.FullName ?? throw new InvalidOperationException("Knotless.slnx not found"), "src");
    }

    /// <summary>Each (source file, component type, name) a delayed call in the game's sources uses.</summary>
    public static TheoryData<string, string, string> CallsInSources()
    {
        var rows = new TheoryData<string, string, string>();
        var seen = new HashSet<string>();
        string root = SourceRoot();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            string type = Path.GetFileNameWithoutExtension(file).Split('.')[0];
            foreach (Match m in NamedCall().Matches(File.ReadAllText(file)))
            {
                string name = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                string rel = Path.GetRelativePath(root, file);
                if (seen.Add(rel + "|" + name)) rows.Add(rel, type, name);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(CallsInSources))]
    public void EveryNameTheGameInvokesIsRegisteredByItsComponent(string file, string typeName, string method)
    {
        var types = new[] { typeof(Component).Assembly, typeof(Knotless.Desktop.Host.HostOptions).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.Name == typeName && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
            .ToList();
        var type = Assert.Single(types);
        var component = (Component)Activator.CreateInstance(type)!;
        Assert.True(component.FindNamedCall(method) is not null,
            $"{file}: {typeName} does not register '{method}' (call RegisterNamedCall(nameof({method}), {method}) in its constructor)");
    }

    /// <summary>A derived class can take over a name; the last registration wins, and only the registered names run.</summary>
    [Theory]
    [InlineData("Ping", "base Ping")]
    [InlineData("Pong", "derived Pong")]
    [InlineData("Missing", null)]
    public void TheLastRegistrationOfANameWins(string name, string? expected)
    {
        var c = new Derived();
        var action = c.FindNamedCall(name);
        if (expected is null)
        {
            Assert.Null(action);
            return;
        }
        Assert.NotNull(action);
        action();
        Assert.Equal(expected, Assert.Single(c.Ran));
    }

    class Base : Component
    {
        public readonly List<string> Ran = new();
        public Base()
        {
            RegisterNamedCall("Ping", () => Ran.Add("base Ping"));
            RegisterNamedCall("Pong", () => Ran.Add("base Pong"));
        }
    }

    sealed class Derived : Base
    {
        public Derived() => RegisterNamedCall("Pong", () => Ran.Add("derived Pong"));
    }
}
