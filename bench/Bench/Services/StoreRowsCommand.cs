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
        DateTimeOffset now = DateTimeOffset.UtcNow;
        var batch = Enumerable.Range(0, batchSize).Select(i => new ReportRow(
            now.AddMilliseconds(i), "bench-device-" + (i % 1000), "1.0.0", "web", "launch-" + i, "GameProgress", "CheckVersion", "Begin",
            "[{\"paramName\":\"CheckVersion\",\"paramValue\":\"Begin\"}]")).ToList();
        var clock = Stopwatch.StartNew();
        for (int written = 0; written < rows; written += batchSize)
        {
            store.WriteAsync(batch, CancellationToken.None).GetAwaiter().GetResult();
        }

        double seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{args[1]}: {rows:N0} rows in batches of {batchSize} in {seconds:F1} s: {rows / seconds:N0} rows/s");
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
