using System.Reflection;
using System.Reflection.Emit;

namespace Tilvo.App.Tests;

/// <summary>
/// The app's folders are layers: each uses only the ones below it, so a screen can be read without the
/// composition root and the theme without the screens. Read from the compiled code, so a use that hides in a
/// lambda or a method body counts too (a constant is copied where it is used and leaves no trace).
/// </summary>
public sealed class LayerTests
{
    // Bottom first; a folder may use its own types and those of any line above its own. "" is the top namespace.
    private static readonly string[][] s_Layers =
    [
        ["Shell"],
        ["Kit"],
        ["Dialogs"],
        ["Account"],
        ["Contacts"],
        ["History"],
        ["Dashboard", "Payment", "CodeGen"],
        [""],
    ];

    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static readonly Dictionary<short, OpCode> s_OpCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Fact]
    public void EachFolderOfTheAppUsesOnlyTheFoldersBelowIt()
    {
        var app = typeof(TilvoApp).Assembly;
        var wrong = new SortedSet<string>();
        foreach (var type in app.GetTypes())
        {
            if (Folder(type) is not { } from) continue;
            foreach (var used in Uses(type))
                if (used.Assembly == app && Folder(used) is { } to && !MayUse(from, to))
                    wrong.Add($"{Shown(from)} uses {Shown(to)}: {Outermost(type).Name} -> {Outermost(used).Name}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static string Shown(string folder) => folder.Length == 0 ? "Tilvo.App" : folder;

    // A lambda's closure is named by the compiler; the type it is written in says more.
    private static Type Outermost(Type type) => type.DeclaringType is { } outer ? Outermost(outer) : type;

    private static bool MayUse(string from, string to) => from == to || Layer(to) < Layer(from);

    private static int Layer(string folder) => Array.FindIndex(s_Layers, line => line.Contains(folder)) switch
    {
        -1 => throw new InvalidOperationException($"the folder {folder} has no layer here yet"),
        var at => at,
    };

    /// <summary>The folder of one of the app's own types, or null for what the compiler adds.</summary>
    private static string? Folder(Type type) => type.Namespace switch
    {
        "Tilvo.App" => "",
        { } ns when ns.StartsWith("Tilvo.App.", StringComparison.Ordinal) => ns["Tilvo.App.".Length..].Split('.')[0],
        _ => null,
    };

    private static IEnumerable<Type> Uses(Type type)
    {
        var seen = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null || t.IsGenericParameter || !seen.Add(t)) return;
            if (t.HasElementType) Add(t.GetElementType());
            if (t.IsGenericType)
            {
                Add(t.GetGenericTypeDefinition());
                foreach (var a in t.GetGenericArguments()) Add(a);
            }
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var t in BodyUses(m)) Add(t);
        }
        return seen;
    }

    /// <summary>The types whose members or tokens a method's body names.</summary>
    private static IEnumerable<Type> BodyUses(MethodBase method)
    {
        if (method.GetMethodBody() is not { } body) yield break;
        foreach (var local in body.LocalVariables) yield return local.LocalType;
        var il = body.GetILAsByteArray() ?? [];
        var typeArgs = method.DeclaringType!.IsGenericType ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int at = 0; at < il.Length;)
        {
            short value = il[at++];
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var op = s_OpCodes[value];
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                if (member is Type t) yield return t;
                else if (member?.DeclaringType is { } owner) yield return owner;
                if (member is MethodInfo called)
                {
                    yield return called.ReturnType;
                    foreach (var p in called.GetParameters()) yield return p.ParameterType;
                }
            }
            at += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
        }
    }
}
