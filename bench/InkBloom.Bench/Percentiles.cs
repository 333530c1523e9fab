namespace InkBloom.Bench;

public static class Percentiles
{
    /// <summary>The value below which <paramref name="p"/> per cent of the values lie (nearest rank); 0 for none.</summary>
    public static double Of(IReadOnlyCollection<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Clamp(Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
