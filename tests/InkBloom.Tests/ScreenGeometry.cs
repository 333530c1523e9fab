using System.Reflection;
using Xunit.Sdk;

namespace InkBloom.Tests;

/// <summary>
/// The screens the game ships on: the phone it is laid out for, and the desktop window it opens
/// (whose diagonal over its dots per inch makes it a tablet).
/// </summary>
public sealed record ScreenGeometry(int Width, int Height, float Dpi)
{
    public const string PhoneName = "phone";
    public const string DesktopName = "desktop";

    public static ScreenGeometry Phone { get; } = new(1080, 1920, 440f);

    public static ScreenGeometry Desktop { get; } = new(540, 960, 96f);

    public static IReadOnlyList<string> Names { get; } = [PhoneName, DesktopName];

    public static ScreenGeometry Named(string name) => name switch
    {
        PhoneName => Phone,
        DesktopName => Desktop,
        _ => throw new ArgumentException("No screen geometry " + name, nameof(name)),
    };
}

/// <summary>
/// A theory row played once on each shipped screen: the values given, then the screen's name as
/// the last argument (<see cref="ScreenGeometry.Named"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OnEachScreenAttribute(params object?[]? row) : DataAttribute
{
    public override IEnumerable<object?[]> GetData(MethodInfo testMethod)
        => ScreenGeometry.Names.Select(name => (object?[])[.. row ?? [null], name]);
}
