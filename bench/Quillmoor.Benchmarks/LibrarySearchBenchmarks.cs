using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Quillmoor.Catalogue;
using Quillmoor.Dev;

namespace Quillmoor.Benchmarks;

/// <summary>
/// The library's search as it is typed, over a generated catalogue of 10,000 books: each invocation
/// is one keystroke (the query so far, with a tag and a state filter and a sort), as the search
/// field asks it. <c>dotnet run -c Release --project bench/Quillmoor.Benchmarks -- --filter '*LibrarySearch*'</c>;
/// the per-keystroke percentiles: <c>-- search [--books N]</c>.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Percentile99))]
public class LibrarySearchBenchmarks
{
    public const int BOOKS = 10_000;

    private CatalogueIndex index = null!;
    private Dictionary<int, long> recent = null!;
    private string[] keystrokes = [];
    private int next;

    /// <summary>What is typed: a title word, an author, a blurb's place, two words, a word no book has.</summary>
    public static string[] Typed(int books) =>
        ["lantern", "anton verel", GeneratedCatalogue.Place(books / 3).ToLowerInvariant(), "drowned harbour", "keeper map", "zzyzx"];

    /// <summary>Every prefix of every typed query, in the order the keys are pressed.</summary>
    public static string[] Keystrokes(int books) => Typed(books).SelectMany(q => Enumerable.Range(1, q.Length).Select(n => q[..n])).ToArray();

    public static CatalogueIndex Index(int books) => new(GeneratedCatalogue.Books(books).Values, GeneratedCatalogue.Codes());

    public static Dictionary<int, long> Recent(int books) => Enumerable.Range(1, books).Where(i => i % 9 == 0).ToDictionary(i => i, i => (long)i * 1000);

    [Params(LibrarySort.Title, LibrarySort.RecentlyRead)]
    public LibrarySort Sort { get; set; }

    [Params(false, true)]
    public bool Filtered { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        index = Index(BOOKS);
        recent = Recent(BOOKS);
        keystrokes = Keystrokes(BOOKS);
    }

    [Benchmark(Description = "one keystroke")]
    public int Keystroke()
    {
        string q = keystrokes[next++ % keystrokes.Length];
        return Filtered
            ? index.Find(q, "Mystery", id => id % 3 != 0, Sort, recent).Count
            : index.Find(q, null, null, Sort, recent).Count;
    }

    [Benchmark(Description = "empty query, whole grid")]
    public int Everything() => index.Find("", Filtered ? "Adventure" : null, null, Sort, recent).Count;

    /// <summary>Each keystroke timed alone: median, 99th percentile and worst, against the 4 ms goal (exit 3 over it).</summary>
    public static int Run(string[] args)
    {
        int books = BenchArgs.Int(args, "--books", BOOKS);
        var sw = Stopwatch.StartNew();
        var idx = Index(books);
        double build = sw.Elapsed.TotalMilliseconds;
        var rec = Recent(books);
        var keys = Keystrokes(books);
        var times = new List<double>();
        var sorts = Enum.GetValues<LibrarySort>();
        for (int round = 0; round < 20; round++)
            foreach (var k in keys)
            {
                var sort = sorts[(round + k.Length) % sorts.Length];
                string? tag = round % 2 == 0 ? null : idx.Tags[round % idx.Tags.Count];
                Func<int, bool>? keep = round % 3 == 0 ? id => id % 4 != 0 : null;
                sw.Restart();
                idx.Find(k, tag, keep, sort, rec);
                if (round > 0) times.Add(sw.Elapsed.TotalMilliseconds);   // the first round warms up
            }
        times.Sort();
        double P(double p) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(p * times.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"library search over {books} books: index built in {build:0.0} ms; {times.Count} keystrokes: median {P(0.5):0.000} ms, p99 {P(0.99):0.000} ms, max {times[^1]:0.000} ms (goal: p99 < 4 ms)"));
        return P(0.99) < 4 ? 0 : 3;
    }

    /// <summary>Adds the 99th percentile of the iterations to the summary.</summary>
    private sealed class Percentile99 : ManualConfig
    {
        public Percentile99() => AddColumn(new P99());
    }

    private sealed class P99 : IColumn
    {
        public string Id => "P99";
        public string ColumnName => "P99";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => "99th percentile of the iterations' mean time per keystroke";
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
            summary[benchmarkCase]?.ResultStatistics is { } s
                ? (s.Percentiles.Percentile(99) / 1000.0).ToString("0.000", CultureInfo.InvariantCulture) + " μs"
                : "NA";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
