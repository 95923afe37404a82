/*
 * Collects the values of one figure, works out its statistics anew at each read, and prints them
 * as a line that ReportTargets parses.
 */
using System.Globalization;

namespace Kestrel.Bench;

/// <summary>Repeated measurements of one figure: median and spread (min..max over the median).</summary>
sealed class Sample(string name)
{
    readonly List<double> m_values = [];

    public string Name { get; } = name;
    public IReadOnlyList<double> Values => m_values;

    public void Add(double value) => m_values.Add(value);

    public double Median
    {
        get
        {
            // No values give NaN instead of an exception from indexing an empty array.
            if (m_values.Count == 0) return double.NaN;
            var sorted = m_values.Order().ToArray();
            int mid = sorted.Length / 2;
            // An even count averages the two middle values: 1, 2, 3, 10 gives mid 2 and (2 + 3) /
            // 2 = 2.5.
            return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        }
    }

    public double Min => m_values.Count == 0 ? double.NaN : m_values.Min();
    public double Max => m_values.Count == 0 ? double.NaN : m_values.Max();

    /// <summary>(max - min) / median, the run-to-run spread.</summary>
    public double Spread => m_values.Count == 0 ? double.NaN : (Max - Min) / Median;

    /// <summary>
    /// The "median=" and "spread=…%" parts are matched by regexes in ReportTargets, so keep their
    /// wording.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Name} median={Median:F1} min={Min:F1} max={Max:F1} spread={Spread * 100:F0}% n={m_values.Count}");
}
