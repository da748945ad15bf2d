/*
 * Reads the compiled assemblies by reflection and fails when code outside the host touches what is
 * reserved for it. Uses yields a pair of user and used type for each type named, taking those in
 * method bodies from Operands and unwrapping arrays and generics with Expand. Each test filters
 * the pairs down to forbidden ones and expects none, and Describe lists the offenders in the
 * failure message.
 */
using System.Reflection;
using System.Reflection.Emit;
using Korva.Engine;
using Korva.Engine.Platform;
using Korva.Framework.Menus;
using Korva.Teacher.Host;

namespace Korva.Teacher.Tests.Host;

/// <summary>
/// What only the process host (namespace Korva.Teacher.Host) may use, read from the built assemblies: every type,
/// member signature and instruction operand of the other code, lambdas and async bodies included.
/// </summary>
public sealed class HostBoundaryTests
{
    private static readonly Assembly Teacher = typeof(TeacherApp).Assembly;

    [Fact]
    public void Only_the_host_uses_the_demo_service_and_the_sheet_kit()
    {
        // Compared with assembly names, not namespaces.
        var demoOnly = new[] { "Korva.DemoService", "Korva.Sheets" };

        var uses = Uses(Teacher).Where(u => !InHost(u.User) && demoOnly.Contains(u.Used.Assembly.GetName().Name)).ToList();

        Assert.True(uses.Count == 0, Describe(uses));
    }

    [Fact]
    public void The_start_runs_one_way_from_the_host_into_the_app()
    {
        var uses = Uses(Teacher).Where(u => !InHost(u.User) && u.Used.Assembly == Teacher && InHost(u.Used)).ToList();

        Assert.True(uses.Count == 0, Describe(uses));
    }

    [Fact]
    public void Only_the_host_reaches_the_process_wide_log()
    {
        // EngineLog is left out as a user below, because its own members name their own type.
        var uses = new[] { Teacher, typeof(MenuManager).Assembly, typeof(EngineApp).Assembly }
            .SelectMany(Uses)
            .Where(u => u.Used == typeof(EngineLog) && u.User != typeof(EngineLog) && !InHost(u.User))
            .ToList();

        Assert.True(uses.Count == 0, Describe(uses));
    }

    /// <summary>
    /// A nested type reports the namespace of the type around it, so closures and async state
    /// machines of host code count as host. Program is matched by the start of its full name, which
    /// takes in the types nested in it.
    /// </summary>
    private static bool InHost(Type type) =>
        type.Assembly == Teacher && (type.Namespace == "Korva.Teacher.Host" || type.FullName?.StartsWith("Korva.Teacher.Program", StringComparison.Ordinal) == true);

    private static string Describe(IEnumerable<(Type User, Type Used)> uses) =>
        string.Join("\n", uses.Select(u => $"{u.User.FullName} uses {u.Used.FullName}").Distinct().Order());

    // Every type each type of the assembly names: base types, signatures, and the operands of its method bodies.
    private static IEnumerable<(Type User, Type Used)> Uses(Assembly assembly)
    {
        // DeclaredOnly leaves inherited members to the type that declares them, so a use is
        // charged to the code that contains it.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static
            | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            var named = new List<Type?> { type.BaseType };
            named.AddRange(type.GetInterfaces());
            named.AddRange(type.GetFields(all).Select(f => f.FieldType));
            named.AddRange(type.GetProperties(all).Select(p => p.PropertyType));
            var methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)).ToList();
            foreach (var method in methods)
            {
                named.AddRange(method.GetParameters().Select(p => p.ParameterType));
                if (method is MethodInfo info) named.Add(info.ReturnType);
                // Abstract and interface methods without code have no body to read.
                if (method.GetMethodBody() is { } body)
                {
                    named.AddRange(body.LocalVariables.Select(l => l.LocalType));
                    named.AddRange(Operands(method, body.GetILAsByteArray() ?? []));
                }
            }
            // OfType drops the null base type that interfaces and Object have.
            foreach (var used in named.OfType<Type>().SelectMany(Expand))
                yield return (type, used);
        }
    }

    private static IEnumerable<Type> Expand(Type type)
    {
        if (type.IsGenericParameter)
            return [];
        // Arrays, by-refs and pointers count as their element type: a List<Foo[]> yields
        // List<Foo[]> and then Foo.
        if (type.HasElementType)
            return Expand(type.GetElementType()!);
        return type.IsGenericType ? [type, .. type.GetGenericArguments().SelectMany(Expand)] : [type];
    }

    /// <summary>
    /// Keyed by the signed 16-bit value, so two-byte codes have negative keys: 0xFE01 becomes -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(c => c.Value);

    // The types named by the field, method, type and token operands of a method body.
    private static IEnumerable<Type> Operands(MethodBase method, byte[] il)
    {
        // Tokens inside generic code may refer to its type parameters, which ResolveMember can
        // resolve only with these arguments.
        var typeArguments = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArguments = method is MethodInfo { IsGenericMethod: true } m ? m.GetGenericArguments() : null;
        // The loop has no step of its own: the body moves i past each opcode and its operand. One
        // wrong length would make the bytes after it be read as the wrong instructions.
        for (var i = 0; i < il.Length;)
        {
            // 0xFE is the prefix of the two-byte opcodes; other codes take one byte.
            var code = il[i] == 0xFE ? Codes[(short)(0xFE00 | il[i + 1])] : Codes[il[i]];
            i += code.Size;
            if (code.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                // The operand is a four-byte metadata token, and i already points at it.
                var member = method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArguments, methodArguments);
                if (member is Type type)
                    yield return type;
                else if (member?.DeclaringType is { } declaring)
                    yield return declaring;
                if (member is MethodInfo { IsGenericMethod: true } generic)
                    foreach (var argument in generic.GetGenericArguments())
                        yield return argument;
            }
            // A switch holds a count and then that many four-byte targets, so 3 targets take 4 +
            // 12 = 16 bytes. The kinds not listed, such as tokens, strings and long branches, take
            // 4.
            i += code.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }
}
