using System.Diagnostics;

namespace InkBloom.Bench;

/// <summary>Child processes of the benchmarks: the benchmark itself again, and what a process holds in memory.</summary>
public static class BenchProcess
{
    /// <summary>This benchmark again, as a new process (dotnet BENCH.dll or the app host).</summary>
    public static ProcessStartInfo Self(params string[] args)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(BenchProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Resident memory of a process in megabytes (VmRSS of /proc/PID/status), or null where there is none.</summary>
    public static double? ResidentMegabytes(string pid = "self") => StatusMegabytes(pid, "VmRSS:");

    /// <summary>Peak resident memory of a process so far in megabytes (VmHWM), or null where there is none.</summary>
    public static double? PeakMegabytes(string pid = "self") => StatusMegabytes(pid, "VmHWM:");

    private static double? StatusMegabytes(string pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                var kb = line[field.Length..].Trim().Split(' ')[0];
                return long.TryParse(kb, out var value) ? value / 1024.0 : null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
