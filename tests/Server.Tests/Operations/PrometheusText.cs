using System.Globalization;

namespace Server.Tests.Operations;

/// <summary>Reads samples out of a Prometheus text exposition: "name{label="value",...} number".</summary>
internal static class PrometheusText
{
    /// <summary>The sum of the samples named <paramref name="name"/> whose labels include all of <paramref name="labels"/>; none when there is none.</summary>
    public static double? Value(string text, string name, params (string Label, string Value)[] labels)
    {
        double? sum = null;
        foreach ((string sample, IReadOnlyDictionary<string, string> found, double value) in Samples(text))
        {
            if (sample == name && labels.All(l => found.TryGetValue(l.Label, out string? v) && v == l.Value))
            {
                sum = (sum ?? 0) + value;
            }
        }

        return sum;
    }

    /// <summary>Every label set of the samples named <paramref name="name"/>.</summary>
    public static IEnumerable<IReadOnlyDictionary<string, string>> LabelSets(string text, string name) =>
        Samples(text).Where(s => s.Name == name).Select(s => s.Labels);

    private static IEnumerable<(string Name, IReadOnlyDictionary<string, string> Labels, double Value)> Samples(string text)
    {
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith('#'))
            {
                continue;
            }

            int brace = line.IndexOf('{', StringComparison.Ordinal);
            string name = brace >= 0 ? line[..brace] : line[..line.IndexOf(' ', StringComparison.Ordinal)];
            var labels = new Dictionary<string, string>(StringComparer.Ordinal);
            if (brace >= 0)
            {
                string inner = line[(brace + 1)..line.LastIndexOf('}')];
                foreach (string pair in inner.Split("\",", StringSplitOptions.RemoveEmptyEntries))
                {
                    int equals = pair.IndexOf('=', StringComparison.Ordinal);
                    labels[pair[..equals]] = pair[(equals + 1)..].Trim('"');
                }
            }

            // A sample may carry a timestamp after its value.
            string rest = brace >= 0 ? line[(line.LastIndexOf('}') + 1)..] : line[name.Length..];
            string[] tail = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            yield return (name, labels, double.Parse(tail[0], CultureInfo.InvariantCulture));
        }
    }
}
