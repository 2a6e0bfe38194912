using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillbeam.Bench.Client;

/// <summary>
/// Where a process's resident memory lies, read from /proc/PID/smaps: anonymous memory (the managed
/// heap, malloc's arenas, the renderer's buffers), native libraries and mapped assemblies, each
/// summed by the file it maps, so a figure of RSS can be taken apart.
/// </summary>
internal static partial class MemoryMap
{
    public static void Print(int pid, int top = 25)
    {
        var groups = new Dictionary<string, long>();
        string name = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var header = Header().Match(line);
            if (header.Success)
            {
                var path = header.Groups[1].Value.Trim();
                name = path.Length == 0 ? "(anonymous)" : path.StartsWith('/') ? Path.GetFileName(path) : path;
                continue;
            }
            if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                groups[name] = groups.GetValueOrDefault(name) + kb;
            }
        }
        var dlls = groups.Where(g => g.Key.EndsWith(".dll", StringComparison.Ordinal)).ToList();
        var sos = groups.Where(g => g.Key.Contains(".so", StringComparison.Ordinal)).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  resident by kind: anonymous {groups.GetValueOrDefault("(anonymous)") / 1024.0:0.0} MB, [heap] {groups.GetValueOrDefault("[heap]") / 1024.0:0.0} MB, {dlls.Count} assemblies {dlls.Sum(d => d.Value) / 1024.0:0.0} MB, {sos.Count} native libraries {sos.Sum(d => d.Value) / 1024.0:0.0} MB, total {groups.Values.Sum() / 1024.0:0.0} MB"));
        foreach (var g in groups.OrderByDescending(g => g.Value).Take(top))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {g.Value / 1024.0,7:0.0} MB  {g.Key}"));
        Console.WriteLine("  assemblies mapped: " + string.Join(", ", dlls.Select(d => d.Key).Order()));
    }

    [GeneratedRegex(@"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$")]
    private static partial Regex Header();
}
