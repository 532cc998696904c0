/*
 * Adds one chosen percentile to the summary table, computed from a benchmark's result statistics
 * and printed in microseconds.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Vexa.Bench.Net;

/// <summary>A percentile of the iteration times, which the built-in columns offer only up to the 95th.</summary>
internal sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => "P" + percentile;

    public string ColumnName => Id;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    /// <summary>
    /// Orders columns of the same category by percentile, so a 99 sorts after a 90.
    /// </summary>
    public int PriorityInCategory => percentile;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Time;

    public string Legend => "Percentile " + percentile + " of the iteration times";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    /// <summary>
    /// The style is not read, so the unit stays the same whatever the summary asks for.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        // A benchmark without results has no statistics and shows this text instead of a number.
        if (statistics == null) return "NA";
        var nanoseconds = statistics.Percentiles.Percentile(percentile);
        // The statistics are in nanoseconds: 12345 becomes 12.345 and prints as "12.3 μs", with
        // the same separators on every machine.
        return (nanoseconds / 1000).ToString("N1", System.Globalization.CultureInfo.InvariantCulture) + " μs";
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
