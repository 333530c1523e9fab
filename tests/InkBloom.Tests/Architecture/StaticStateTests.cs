/*
 * Guards run isolation by reflection. The fact passes static fields of the listed assemblies to
 * Mutable, which returns a reason or null, and reports the reasons in one failure. Mutable judges
 * the field itself, then MutableValue walks the objects behind it, while ImmutableType,
 * IsMutableCollection and IsCompilerMade decide where that walk stops or what it reports. Fields
 * marked with ProcessWideAttribute are printed with their stated reason and not judged. The theory
 * runs the same Mutable over the Fixture classes, so a changed rule is tried against known cases.
 */
using System.Collections;
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Collections.ObjectModel;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using InkBloom.Engine;
using Xunit.Abstractions;

namespace InkBloom.Tests.Architecture;

/// <summary>
/// Everything a run changes lives in the run's context, so two games in one process never share a
/// value. This reads every static field of the game's assemblies and names each one a run could
/// change: a field that can be assigned, a collection, an object with a settable field.
/// </summary>
public sealed class StaticStateTests(ITestOutputHelper output)
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    /// <summary>
    /// Reflection does not return the private fields of a base class here, so MutableValue adds
    /// DeclaredOnly and climbs the base types itself.
    /// </summary>
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// An assembly is reached through one type it holds, so a new assembly goes unchecked until a
    /// type of it is added.
    /// </summary>
    internal static readonly Assembly[] Layers =
    [
        typeof(EngineContext).Assembly,
        typeof(InkBloom.Engine.Backends.Raylib.RaylibWindow).Assembly,
        typeof(InkBloom.Level.ContentFiles).Assembly,
        typeof(InkBloom.Level.Script).Assembly,
        typeof(InkBloom.App.Program).Assembly,
        typeof(InkBloom.Scenes.Samples.SampleProgram).Assembly,
    ];

    [Fact]
    public void No_static_field_of_the_game_holds_state_a_run_can_change()
    {
        var shared = new List<string>();
        var offenders = new List<string>();
        foreach (var type in Layers.SelectMany(a => a.GetTypes()))
        {
            // The classes that hold lambdas cache their delegates in assignable static fields,
            // which would be reported as offenders.
            if (IsCompilerMade(type)) continue;
            foreach (var field in type.GetFields(Statics))
            {
                // A const is not init-only, so Mutable would call it assignable although nothing
                // can write it.
                if (field.IsLiteral) continue;
                string name = $"{type.FullName}.{field.Name}";
                if (field.GetCustomAttribute<ProcessWideAttribute>() is { } wide)
                {
                    shared.Add($"{name}: {wide.Why}");
                    continue;
                }
                if (Mutable(field) is { } why) offenders.Add($"{name} ({why})");
            }
        }
        output.WriteLine($"{shared.Count} fields shared by every run on purpose:");
        foreach (var line in shared) output.WriteLine("  " + line);
        Assert.True(offenders.Count == 0, $"{offenders.Count} static fields hold state a run can change:\n" + string.Join("\n", offenders.Order()));
    }

    [Theory]
    [InlineData(typeof(Fixture.Assignable), "assignable")]
    [InlineData(typeof(Fixture.SharedList), "a List`1")]
    [InlineData(typeof(Fixture.PublicTable), "a public array")]
    [InlineData(typeof(Fixture.HoldsSettable), "settable field")]
    [InlineData(typeof(Fixture.Event), "assignable")]
    [InlineData(typeof(Fixture.Fine), null)]
    public void The_check_tells_a_changeable_static_from_a_fixed_one(Type type, string? expected)
    {
        // Constants are dropped here as in the fact, because Mutable itself does not exclude them.
        // The expected text is only a fragment of the reason: HoldsSettable yields "a Box with the
        // settable field Value", which contains "settable field".
        var whys = type.GetFields(Statics).Where(f => !f.IsLiteral).Select(Mutable).Where(w => w is not null).ToList();
        if (expected is null) Assert.Empty(whys);
        else Assert.Contains(whys, w => w!.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>Why a static field can carry state from one run into another, or null when it cannot.</summary>
    internal static string? Mutable(FieldInfo field)
    {
        if (!field.IsInitOnly) return "assignable";
        // A static of an open generic type has no single value to read, so the declared field type
        // decides alone.
        if (field.DeclaringType!.ContainsGenericParameters) return ImmutableType(field.FieldType) ? null : $"a {field.FieldType.Name} on a generic type";
        object? value;
        try
        {
            // Reading a value can run the type's static initializer. A failure there becomes a
            // reason in the report and does not end the scan.
            value = field.GetValue(null);
        }
        catch (Exception ex)
        {
            return "unreadable: " + ex.GetType().Name;
        }
        // Readonly fixes the reference, not the slots, so code that sees the field could write an
        // element. Other arrays go on to MutableValue, which judges their elements.
        if (value is Array && field.IsPublic) return "a public array";
        return MutableValue(value, depth: 0);
    }

    /// <summary>
    /// Returns the first reason found, or null. The order matters: known types and delegates are
    /// settled before the field walk, which would otherwise judge them by their internal fields.
    /// </summary>
    private static string? MutableValue(object? value, int depth)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (ImmutableType(type)) return null;
        // A lambda that captures nothing may still have a compiler-made target, but one without
        // instance fields, so it passes. A lambda that captures a local has a field for it and is
        // reported.
        if (value is Delegate d) return d.Target is null || IsCompilerMade(d.Target.GetType()) && d.Target.GetType().GetFields(Instance).Length == 0 ? null : "a delegate over an object";
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            if (element.IsValueType || element == typeof(string)) return null;
            foreach (var item in array)
            {
                if (MutableValue(item, depth + 1) is { } why) return "an array holding " + why;
            }
            return null;
        }
        // What a collection expression makes for a read-only interface cannot be changed.
        if (value is IList { IsReadOnly: true } && type.Name.StartsWith("<>z__ReadOnly", StringComparison.Ordinal)) return null;
        if (IsMutableCollection(type)) return "a " + type.Name;
        // Ends the walk through object fields, which could otherwise circle forever between
        // objects that refer to each other. Fields are followed at depths 0 to 4; collections and
        // delegates deeper down are still judged by the checks above.
        if (depth > 4) return null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Instance | BindingFlags.DeclaredOnly))
            {
                // A struct passes this check because a readonly field does not let its members be
                // assigned, but the values its fields hold are still followed.
                if (!f.IsInitOnly && !type.IsValueType) return $"a {type.Name} with the settable field {f.Name}";
                if (MutableValue(f.GetValue(value), depth + 1) is { } why) return $"a {type.Name} holding {why}";
            }
        }
        return null;
    }

    private static bool IsMutableCollection(Type type)
    {
        if (type.IsGenericType && (type.Namespace == "System.Collections.Immutable" || type.Namespace == "System.Collections.Frozen")) return false;
        // These wrappers implement the collection interfaces too. Answering false sends them to
        // the field walk, which looks at what they wrap.
        if (type.IsGenericType && type.GetGenericTypeDefinition() is var g && (g == typeof(ReadOnlyCollection<>) || g == typeof(ReadOnlyDictionary<,>))) return false;
        // The generic interface needs its own search because a type such as HashSet has
        // ICollection<T> without the plain ICollection.
        return typeof(ICollection).IsAssignableFrom(type) || type == typeof(StringBuilder)
            || type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
    }

    /// <summary>
    /// A list of types the walk accepts without looking inside. Types with subclasses are matched
    /// by IsAssignableFrom, since a value's runtime type is often a derived one, as with Encoding.
    /// </summary>
    private static bool ImmutableType(Type type)
        => type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(object)
            || type == typeof(DateTime) || type == typeof(TimeSpan) || type == typeof(Guid) || typeof(Regex).IsAssignableFrom(type)
            || typeof(JsonSerializerContext).IsAssignableFrom(type) || type == typeof(JsonWriterOptions) || typeof(JavaScriptEncoder).IsAssignableFrom(type)
            || typeof(MemberInfo).IsAssignableFrom(type) || type == typeof(Lock) || typeof(Encoding).IsAssignableFrom(type) || type == typeof(CultureInfo) || type == typeof(TimeZoneInfo)
            || type == typeof(JsonSerializerOptions) || type == typeof(CompareInfo) || typeof(StringComparer).IsAssignableFrom(type)
            || type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(ImmutableArray<>) || type.GetGenericTypeDefinition() == typeof(FrozenSet<>))
            // A frozen set of strings is made as a class of its own, not generic.
            || type.Namespace == "System.Collections.Frozen";

    /// <summary>
    /// No name written in C# can contain '&lt;', so the name test also catches generated types that
    /// lack the attribute. An ordinary generic type shows a backtick, as in List`1.
    /// </summary>
    private static bool IsCompilerMade(Type type)
        => type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<', StringComparison.Ordinal);

    private static class Fixture
    {
        public static class Assignable
        {
            public static int Count;

            public static void Add() => Count++;
        }

        public static class SharedList
        {
            public static readonly List<int> Items = [];
        }

        public static class PublicTable
        {
            public static readonly int[] Table = [1, 2];
        }

        public sealed class Box
        {
            public int Value;

            public void Add() => Value++;
        }

        public static class HoldsSettable
        {
            public static readonly Box Held = new();
        }

        public static class Event
        {
            /// <summary>
            /// An event declared this way has a private static field behind it that += assigns
            /// again, hence the expected "assignable".
            /// </summary>
            public static event Action? Happened;

            public static void Raise() => Happened?.Invoke();
        }

        public static class Fine
        {
            public static readonly string Name = "fine";
            public static readonly ImmutableArray<int> Table = [1, 2];
            /// <summary>
            /// Passes because the field is private and its elements are a value type; the same
            /// array in PublicTable is reported.
            /// </summary>
            private static readonly int[] privateTable = [1, 2];
            public static readonly Func<int, int> Twice = static x => x * 2;
            public static readonly FrozenSet<string> Words = FrozenSet.Create(StringComparer.Ordinal, ["one", "two"]);

            public static int First => privateTable[0];
        }
    }
}
