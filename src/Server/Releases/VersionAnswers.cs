using System.Collections.Concurrent;

namespace Launcher.Server.Releases;

/// <summary>
/// How many version answers this instance gave per release channel and version since it started, for the
/// release status (each instance counts its own; the metric of release adoption is the operations' own).
/// </summary>
public sealed class VersionAnswers
{
    // Channel names come from clients: beyond this many pairs, new ones are not counted.
    private const int MaxPairs = 256;

    private readonly ConcurrentDictionary<(string Channel, string Version), Counter> _answers = new();

    public void Answered(string channel, string version)
    {
        if (!_answers.TryGetValue((channel, version), out Counter? counter))
        {
            if (_answers.Count >= MaxPairs)
            {
                return;
            }

            counter = _answers.GetOrAdd((channel, version), static _ => new Counter());
        }

        Interlocked.Increment(ref counter.Value);
    }

    /// <summary>Every (channel, version) answered so far, with its count.</summary>
    public IReadOnlyList<(string Channel, string Version, long Answers)> Snapshot() =>
        _answers.Select(a => (a.Key.Channel, a.Key.Version, Interlocked.Read(ref a.Value.Value))).OrderBy(a => a.Channel, StringComparer.Ordinal).ThenBy(a => a.Version, StringComparer.Ordinal).ToList();

    private sealed class Counter
    {
        public long Value;
    }
}
