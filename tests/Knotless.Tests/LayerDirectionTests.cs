using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using Knotless.Engine;

namespace Knotless.Tests;

/// <summary>
/// The code's layers point one way: the engine, then the game, then the tools (the generator, then the bot, the
/// level check and table, the proof with the generate-levels command, the soak), then the hosts. A file's layer is its
/// folder's; a file may use its own layer and the ones before it, never one after. The references are read from the
/// compiled game (every type named in a signature, a base type or an instruction of a method body, lambdas and
/// iterators counted with the type that holds them), and each type is traced to the source file that declares it.
/// </summary>
public sealed partial class LayerDirectionTests
{
    /// <summary>The layers in order, each with the folders (under <c>src/</c>) it holds; the longest folder that
    /// holds a file decides. The order is the direction: a later layer may use an earlier one.</summary>
    static readonly (string Layer, string[] Folders)[] Layers =
    [
        ("engine", ["Knotless/engine/"]),
        ("game", ["Knotless/"]),
        ("generator", ["Knotless/level/generator/"]),
        ("bot", ["Knotless/bot/"]),
        ("devtools", ["Knotless/levelcheck/"]),
        ("proof", ["Knotless/proof/"]),
        ("soak", ["Knotless/soak/"]),
        ("host", ["Knotless.Desktop/"]),
    ];

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex FileNamespace();

    // A top-level type: declared at the start of a line (the sources use file-scoped namespaces), with its generic arity.
    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|ref|file|unsafe)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\],.?]+)\s+(\w+)(<[^>]*>)?", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    static string SourceRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Knotless.slnx"))) d = d.Parent;
        return Path.Combine(d?.FullName ?? throw new InvalidOperationException("Knotless.slnx not found"), "src");
    }

    static int LayerOfFile(string relative)
    {
        int best = -1, bestLength = -1;
        for (int i = 0; i < Layers.Length; i++)
            foreach (var folder in Layers[i].Folders)
                if (relative.StartsWith(folder, StringComparison.Ordinal) && folder.Length > bestLength)
                {
                    best = i;
                    bestLength = folder.Length;
                }
        return best;
    }

    /// <summary>Every top-level type of the sources by its full runtime name, with the files that declare it (a
    /// partial type may have several).</summary>
    static readonly Lazy<Dictionary<string, List<string>>> Declared = new(() =>
    {
        var map = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        string root = SourceRoot();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal)) continue;
            string text = File.ReadAllText(file);
            var ns = FileNamespace().Match(text);
            string prefix = ns.Success ? ns.Groups[1].Value + "." : "";
            foreach (Match m in TopLevelType().Matches(text))
            {
                string name = prefix + m.Groups[1].Value;
                if (m.Groups[2].Success) name += "`" + (m.Groups[2].Value.Count(c => c == ',') + 1);
                if (!map.TryGetValue(name, out var files)) map[name] = files = new List<string>();
                if (!files.Contains(relative)) files.Add(relative);
            }
        }
        return map;
    });

    /// <summary>The layer of a type (its outermost declaring type's files; the lowest of them for a partial type), or
    /// -1 for a type that is not the game's own.</summary>
    static int LayerOf(Type type)
    {
        while (type.DeclaringType is not null) type = type.DeclaringType;
        if (type.IsGenericType && !type.IsGenericTypeDefinition) type = type.GetGenericTypeDefinition();
        if (type.FullName is not { } name || !Declared.Value.TryGetValue(name, out var files)) return -1;
        int layer = int.MaxValue;
        foreach (var f in files) layer = Math.Min(layer, LayerOfFile(f));
        return layer;
    }

    static readonly Lazy<Dictionary<short, OpCode>> OpCodesByValue = new(() =>
    {
        var map = new Dictionary<short, OpCode>();
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is OpCode op) map[op.Value] = op;
        return map;
    });

    const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The types <paramref name="type"/> uses: its base type and interfaces, the types of its fields, and
    /// every type in the signatures and the bodies of its methods.</summary>
    static HashSet<Type> References(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null) return;
            while (t.HasElementType) t = t.GetElementType()!;
            if (t.IsGenericParameter || !found.Add(t)) return;
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Add(a);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Everything)) Add(f.FieldType);
        var methods = new List<MethodBase>();
        methods.AddRange(type.GetMethods(Everything));
        methods.AddRange(type.GetConstructors(Everything));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            byte[]? il;
            try { il = m.GetMethodBody()?.GetILAsByteArray(); }
            catch (InvalidOperationException) { il = null; }
            if (il is null) continue;
            var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
            var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
            ReadBody(m.Module, il, typeArgs, methodArgs, Add);
        }
        return found;
    }

    static void ReadBody(Module module, byte[] il, Type[]? typeArgs, Type[]? methodArgs, Action<Type?> add)
    {
        int at = 0;
        while (at < il.Length)
        {
            short value = il[at] == 0xFE && at + 1 < il.Length ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            if (!OpCodesByValue.Value.TryGetValue(value, out var op)) return;
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineType or OperandType.InlineTok or OperandType.InlineMethod or OperandType.InlineField)
            {
                int token = BitConverter.ToInt32(il, at);
                try
                {
                    var member = module.ResolveMember(token, typeArgs, methodArgs);
                    switch (member)
                    {
                        case Type t: add(t); break;
                        case FieldInfo f:
                            add(f.DeclaringType);
                            add(f.FieldType);
                            break;
                        case MethodBase mb:
                            add(mb.DeclaringType);
                            if (mb is MethodInfo { IsGenericMethod: true } gm) foreach (var a in gm.GetGenericArguments()) add(a);
                            break;
                    }
                }
                catch (ArgumentException) { }
                catch (BadImageFormatException) { }
            }
            at += size;
        }
    }

    static IEnumerable<Type> GameAndHostTypes() =>
        typeof(Scene).Assembly.GetTypes().Concat(typeof(Knotless.Desktop.Render.ShapeCues).Assembly.GetTypes());

    /// <summary>The map itself: a type of each layer is traced to its layer (so a misread folder or declaration cannot
    /// make the check below pass by seeing no layers at all).</summary>
    [Theory]
    [InlineData(typeof(Scene), "engine")]
    [InlineData(typeof(LevelDesign.LevelDesign), "game")]
    [InlineData(typeof(DebugEvents), "game")]                    // partial: the hub in core, the console in devtools
    [InlineData(typeof(Knotless.Generator.EndlessLevels), "generator")]
    [InlineData(typeof(Knotless.Bot.HeadlessGame), "bot")]
    [InlineData(typeof(LevelCheck), "devtools")]
    [InlineData(typeof(Knotless.Generator.LevelProof), "proof")]
    [InlineData(typeof(Knotless.Generator.GenerateLevelsCommand), "proof")]
    [InlineData(typeof(Knotless.Soak.SoakRun), "soak")]
    [InlineData(typeof(Knotless.Desktop.Render.ShapeCues), "host")]
    public void EachTypeIsTracedToTheLayerOfItsFolder(Type type, string layer)
    {
        int found = LayerOf(type);
        Assert.True(found >= 0, $"{type.FullName} is not traced to a source file");
        Assert.Equal(layer, Layers[found].Layer);
    }

    /// <summary>The reader sees references in signatures, in method bodies and in lambdas.</summary>
    [Theory]
    [InlineData(typeof(Knotless.Generator.LevelProof), typeof(Knotless.Bot.HeadlessGame))]   // a call in a body
    [InlineData(typeof(Knotless.Generator.LevelProof), typeof(LevelCheck))]
    [InlineData(typeof(LevelDesign.LevelDesign), typeof(IEndlessLevelSource))]              // a lambda's body
    [InlineData(typeof(MoveUndo), typeof(ControlManager))]                                  // a field
    public void TheReaderSeesAReference(Type from, Type to)
    {
        var seen = new HashSet<Type>(References(from));
        foreach (var nested in from.GetNestedTypes(Everything)) seen.UnionWith(References(nested));
        Assert.Contains(to, seen);
    }

    [Fact]
    public void NoTypeUsesALayerAfterItsOwn()
    {
        var upward = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in GameAndHostTypes())
        {
            int from = LayerOf(type);
            if (from < 0) continue;
            foreach (var used in References(type))
            {
                int to = LayerOf(used);
                if (to > from)
                {
                    var outer = type;
                    while (outer.DeclaringType is not null) outer = outer.DeclaringType;
                    upward.Add($"{outer.FullName} ({Layers[from].Layer}) uses {used.FullName} ({Layers[to].Layer})");
                }
            }
        }
        Assert.True(upward.Count == 0, "References against the layers' direction:\n" + string.Join("\n", upward));
    }
}
