/*
 * Finds which types of an assembly use types from another source folder, by joining two views of
 * the same code. SourceFolder locates the source and Folders scans its text for declarations,
 * giving a map from type name to folder. CrossFolderUses then goes through the compiled assembly
 * by reflection, looks up both ends of each use in that map and keeps those whose folders differ.
 * Tokens supplies the member references inside method bodies. The layer tests rank the resulting
 * edges, so a use missed here is one they cannot report.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace DogPatrol.Desktop.Tests.Layers;

/// <summary>
/// Which folder of an assembly's source each of its types is declared in, and which types each type uses: in its
/// base type, interfaces, fields, signatures, attributes and method bodies (every token the IL names). Compiler-made
/// types (closures, state machines) count as the type they were made for.
/// </summary>
internal static partial class FolderReferences
{
    /// <summary>
    /// The layer tables spell this name out as a literal, so the two must stay equal.
    /// </summary>
    public const string RootFolder = "(root)";

    /// <summary>A use of a type of one folder by a type of another: "from" type, "to" type, and their folders.</summary>
    public readonly record struct Edge(string FromFolder, string FromType, string ToFolder, string ToType);

    /// <summary>
    /// Tried at the start of each line, so indented nested types match as well. In "public readonly
    /// record struct Edge(" the modifiers are skipped, "record struct" is taken as one keyword and
    /// the name is Edge. A generic type gives its name without the type parameters, which is why
    /// FolderOf cuts the arity off.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:(?:public|internal|private|protected|sealed|static|abstract|partial|readonly|file|unsafe|new|ref)\s+)*(?:class|struct|record(?:\s+struct|\s+class)?|interface|enum)\s+(?<name>[A-Za-z_][A-Za-z0-9_]*)", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    /// <summary>The repository's source folder of an assembly: src/NAME.</summary>
    public static string SourceFolder(string name)
    {
        // Climbs from the test binaries until a folder holds the solution file; Parent is null
        // above the drive's root, which ends the search.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "DogPatrol.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "src", name);
    }

    /// <summary>Top-level type name → folder, read from the declarations in the source files.</summary>
    public static Dictionary<string, string> Folders(string sourceFolder)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(sourceFolder, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(sourceFolder, file);
            var parts = relative.Split(Path.DirectorySeparatorChar);
            // Build output under the project is no source of its own and would add folders that
            // have no layer.
            if (parts[0] is "bin" or "obj") continue;
            // Only the first path part counts: Hosting/A/B.cs belongs to Hosting, and a file
            // directly in the source folder to the root.
            var folder = parts.Length == 1 ? RootFolder : parts[0];
            // The first declaration found keeps the name, so a partial type gets a single folder.
            // Names carry no namespace here.
            foreach (Match m in Declaration().Matches(File.ReadAllText(file)))
                map.TryAdd(m.Groups["name"].Value, folder);
        }
        return map;
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a use is not also
    /// charged to its subclasses.
    /// </summary>
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every use, by a type of the assembly, of another type of the same assembly in another folder.</summary>
    public static List<Edge> CrossFolderUses(Assembly assembly, Dictionary<string, string> folders)
    {
        // Edge compares by value, so a use repeated in many methods is kept once.
        var edges = new HashSet<Edge>();
        // Climbs to the outermost type, so a closure or state machine counts as the type around
        // it, then drops the arity: Pool`1 is looked up as Pool. Null means another assembly or a
        // name not declared in the source, and such a type makes no edge.
        string? FolderOf(Type t, out string name)
        {
            while (t.IsNested) t = t.DeclaringType!;
            if (t.IsGenericType && !t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
            name = t.Name;
            var tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            return t.Assembly == assembly && folders.TryGetValue(name, out var f) ? f : null;
        }
        foreach (var type in assembly.GetTypes())
        {
            if (FolderOf(type, out var fromName) is not { } from) continue;
            // Takes a type apart until plain types are left: arrays, by-ref and pointer types give
            // their element, and a constructed generic gives its arguments as well as itself.
            // Dictionary<string, Foo[]> thus leads to Foo. Uses within one folder are dropped.
            void Use(Type? used)
            {
                if (used is null) return;
                if (used.HasElementType) { Use(used.GetElementType()); return; }
                if (used.IsGenericParameter) return;
                if (used.IsGenericType && !used.IsGenericTypeDefinition) foreach (var a in used.GetGenericArguments()) Use(a);
                if (FolderOf(used, out var toName) is { } to && to != from) edges.Add(new Edge(from, fromName, to, toName));
            }
            Use(type.BaseType);
            foreach (var i in type.GetInterfaces()) Use(i);
            foreach (var a in type.CustomAttributes) Use(a.AttributeType);
            foreach (var f in type.GetFields(Everything)) Use(f.FieldType);
            foreach (var p in type.GetProperties(Everything)) Use(p.PropertyType);
            foreach (var e in type.GetEvents(Everything)) Use(e.EventHandlerType);
            // Property and event accessors are methods too, so their bodies are covered here.
            var bodies = type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything));
            foreach (var m in bodies)
            {
                if (m is MethodInfo mi) Use(mi.ReturnType);
                foreach (var p in m.GetParameters()) Use(p.ParameterType);
                foreach (var a in m.CustomAttributes) Use(a.AttributeType);
                var body = m.GetMethodBody();
                if (body is null) continue;
                foreach (var l in body.LocalVariables) Use(l.LocalType);
                foreach (var token in Tokens(body.GetILAsByteArray() ?? []))
                {
                    try
                    {
                        // Tokens inside generic code may refer to type parameters, which can be
                        // resolved only with the arguments of the surrounding type and method.
                        var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
                        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
                        switch (m.Module.ResolveMember(token, typeArgs, methodArgs))
                        {
                            case Type t: Use(t); break;
                            case FieldInfo f: Use(f.DeclaringType); Use(f.FieldType); break;
                            // A call counts for the declaring type and for explicit or inferred
                            // generic arguments, so AddComponent<GameplayScript>() is a use of
                            // GameplayScript even if no variable holds the result.
                            case MethodBase called:
                                Use(called.DeclaringType);
                                if (called.IsGenericMethod) foreach (var a in called.GetGenericArguments()) Use(a);
                                break;
                        }
                    }
                    catch (ArgumentException) { } // a string or signature token, not a member
                }
            }
        }
        // Sorted because a hash set promises no order, and the edges end up in failure messages.
        return edges.OrderBy(e => e.FromFolder).ThenBy(e => e.ToFolder).ThenBy(e => e.FromType).ThenBy(e => e.ToType).ToList();
    }

    /// <summary>The metadata tokens an IL body names (types, methods, fields).</summary>
    private static IEnumerable<int> Tokens(byte[] il)
    {
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE announces a two-byte opcode; the second byte completes the key. From here i
            // stands on the operand.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI or OperandType.InlineBrTarget or OperandType.ShortInlineR or OperandType.InlineSig or OperandType.InlineString: i += 4; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A count, then one 4-byte jump target per case: two cases take 12 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                // An operand of unknown length stops the walk, since guessing would put every
                // later read out of step.
                default: throw new InvalidOperationException($"operand type {op.OperandType} of {op.Name}");
            }
        }
    }
}
