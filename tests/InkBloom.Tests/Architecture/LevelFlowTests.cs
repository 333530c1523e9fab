/*
 * Scans by reflection the types in the namespace of Script and fails if one of them mentions a
 * type from the namespace of PlayUIController. FlowTypes widens each type to its nested types,
 * ScreenUses turns a type's fields, properties, signatures and method bodies into readable
 * findings, and BodyMembers supplies the bodies' part by decoding raw IL and resolving its
 * metadata tokens. The second test runs the same scan on PlayScreens, which must give a finding,
 * so a decoder that silently yields nothing cannot pass.
 */
using System.Reflection;
using System.Reflection.Emit;
using InkBloom.Level;
using InkBloom.UI;

namespace InkBloom.Tests.Architecture;

/// <summary>
/// The level flow (the controller and its stages) reaches the screens only through
/// <see cref="IPlayScreens"/>: no signature or method body of theirs names a screen type.
/// </summary>
public sealed class LevelFlowTests
{
    // Every type of the level's namespace in the game library: the controller, its stages and the rest of the play.
    private static readonly Type[] Flow = [.. typeof(Script).Assembly.GetTypes().Where(t => t.Namespace == typeof(Script).Namespace && !t.IsNested)];

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void The_controller_and_its_stages_name_no_screen_type()
    {
        // Guards the namespace filter: with an empty Flow the scan below would find nothing and
        // pass.
        Assert.Contains(typeof(LineStage), Flow);
        var found = Flow.SelectMany(FlowTypes).SelectMany(ScreenUses).Distinct().ToList();
        Assert.True(found.Count == 0, "screen types used by the level flow:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_check_sees_a_screen_type_in_a_method_body()
        => Assert.Contains(ScreenUses(typeof(PlayScreens)), u => u.Contains(nameof(PlayUIController), StringComparison.Ordinal));

    /// <summary>The type and the compiler-made types inside it (lambdas, iterators).</summary>
    private static IEnumerable<Type> FlowTypes(Type t) => [t, .. t.GetNestedTypes(All).SelectMany(FlowTypes)];

    private static bool IsScreen(Type? t)
    {
        while (t is { IsArray: true } || t is { IsByRef: true }) t = t.GetElementType();
        if (t is null) return false;
        // Generic arguments are tested before the type's own namespace, so a List of
        // PlayUIController counts although List itself lives in a system namespace.
        if (t.IsGenericType && t.GetGenericArguments().Any(IsScreen)) return true;
        return t.Namespace == typeof(PlayUIController).Namespace;
    }

    private static IEnumerable<string> ScreenUses(Type t)
    {
        foreach (var f in t.GetFields(All).Where(f => IsScreen(f.FieldType))) yield return $"{t.Name}.{f.Name}: {f.FieldType.Name}";
        foreach (var p in t.GetProperties(All).Where(p => IsScreen(p.PropertyType))) yield return $"{t.Name}.{p.Name}: {p.PropertyType.Name}";
        // GetMethods leaves constructors out; they are added because field initialisers compile
        // into them.
        foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
        {
            if (m is MethodInfo mi && IsScreen(mi.ReturnType)) yield return $"{t.Name}.{m.Name} returns {mi.ReturnType.Name}";
            foreach (var p in m.GetParameters().Where(p => IsScreen(p.ParameterType))) yield return $"{t.Name}.{m.Name}({p.ParameterType.Name})";
            // The return and field type checks catch members declared elsewhere, such as a generic
            // lookup that hands back a screen.
            foreach (var used in BodyMembers(m).Where(u => IsScreen(u as Type ?? u.DeclaringType) || u is MethodInfo { ReturnType: var r } && IsScreen(r) || u is FieldInfo { FieldType: var ft } && IsScreen(ft)))
                yield return $"{t.Name}.{m.Name} uses {(used as Type ?? used.DeclaringType)?.Name}.{used.Name}";
        }
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The members and types a method body's instructions name.</summary>
    private static IEnumerable<MemberInfo> BodyMembers(MethodBase m)
    {
        // Abstract methods have no body and yield nothing.
        if (m.GetMethodBody()?.GetILAsByteArray() is not { } il) yield break;
        // Tokens that mention type parameters resolve only with these arguments.
        var generic = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodGeneric = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // Two-byte opcodes start with 0xFE. The bytes FE 01 become 0xFE01, which is -511 as a
            // short and matches the signed OpCode.Value used as key.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            // Each case must skip the operand's exact width, or the next operand byte would be
            // read as an opcode.
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A count, then that many four-byte targets: three targets take 4 + 4 * 3 = 16
                // bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    var member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), generic, methodGeneric);
                    if (member is not null) yield return member;
                    i += 4;
                    break;
                default: i += 4; break;
            }
        }
    }
}
