using System.Diagnostics;
using Launcher.Server.Reports;

namespace Bench.Services;

/// <summary>
/// "store-rows sqlite FILE|postgres URL [ROWS] [BATCH]": writes report rows straight into an event store in the
/// batches the report writer uses, one batch at a time as it does, and prints the sustained rows per second.
/// </summary>
public static class StoreRowsCommand
{
    public const string Name = "store-rows";

    public static int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: store-rows sqlite FILE|postgres URL [ROWS] [BATCH]");
            return 2;
        }

        int rows = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 500_000;
        int batchSize = args.Length > 4 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 1_000;
        SqlEventStore store = args[1] == "sqlite" ? new SqliteEventStore(args[2]) : new PostgresEventStore(args[2]);
        store.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        // Rows as the intake makes them: times only grow, a launch sends six reports, devices repeat.
        DateTimeOffset start = DateTimeOffset.UtcNow;
        var batches = new List<List<ReportRow>>();
        for (int n = 0; n < rows; n += batchSize)
        {
            batches.Add(Enumerable.Range(n, batchSize).Select(i => new ReportRow(
                start.AddMilliseconds(i), "bench-device-" + (i % 10_000), "1.0.0", "web", "launch-" + (i / 6), "GameProgress", "CheckVersion", "Begin",
                "[{\"paramName\":\"CheckVersion\",\"paramValue\":\"Begin\"}]")).ToList());
        }

        var clock = Stopwatch.StartNew();
        foreach (List<ReportRow> batch in batches)
        {
            store.WriteAsync(batch, CancellationToken.None).GetAwaiter().GetResult();
        }

        double seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{args[1]}: {rows:N0} rows in batches of {batchSize} in {seconds:F1} s: {rows / seconds:N0} rows/s");
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
