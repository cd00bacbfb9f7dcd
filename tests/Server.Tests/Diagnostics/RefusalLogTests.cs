/*
 * Checks how RefusalLog thins out repeated refusals, by comparing the captured lines in order.
 */
using Launcher.Server.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Server.Tests.Diagnostics;

public sealed class RefusalLogTests
{
    [Fact]
    public void Refused_ManyOfOneReason_FirstAtOnceThenOneCountedLinePerMinute()
    {
        var capture = new LogCapture();
        using var loggers = LoggerFactory.Create(builder => builder.AddProvider(capture));
        using var log = new RefusalLog(loggers, TimeProvider.System);

        // The first of the five calls is written at once and the other four are only counted,
        // which gives the "4 more" line at the flush.
        for (int i = 0; i < 5; i++)
        {
            log.Refused("Version query", "bad signature");
        }

        log.Refused("Version query", "request expired");
        // Flushing by hand avoids waiting a minute. The extra flushes add no lines, and afterwards
        // the same reason is written at once again.
        log.Flush();
        log.Flush();
        log.Flush();
        log.Refused("Version query", "bad signature");

        Assert.Equal(
            [
                "Version query refused: bad signature",
                "Version query refused: request expired",
                "Version query refused: bad signature (4 more in the last minute)",
                "Version query refused: bad signature",
            ],
            capture.Lines.Select(l => l.Line));
    }
}
