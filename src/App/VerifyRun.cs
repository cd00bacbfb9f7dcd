using AssetBundleFramework;
using Engine.Platform;

namespace Launcher.App;

/// <summary>
/// A "--verify" run: the launch goes through the version check with the full check of the
/// downloaded content and downloads what was damaged, then quits. Its exit code says whether the
/// content is whole; its last line is the check's summary.
/// </summary>
internal sealed class VerifyRun
{
    private readonly object _gate = new();
    private string? _summary;
    private bool _whole;

    private VerifyRun()
    {
    }

    /// <summary>0 when the check ended with every damaged file repaired, 1 otherwise.</summary>
    public int ExitCode
    {
        get
        {
            lock (_gate)
            {
                return _summary is not null && _whole ? 0 : 1;
            }
        }
    }

    /// <summary>Sets the launch up for the check when the command line asks for it; none otherwise.</summary>
    public static VerifyRun? Begin(EngineRuntime runtime, ProductServices services, AppOptions options)
    {
        if (!options.Verify)
        {
            return null;
        }

        var run = new VerifyRun();
        ContentCheck.VerifyOnly = true;
        ContentCheck.Finished += (line, whole) =>
        {
            lock (run._gate)
            {
                if (run._summary is not null)
                {
                    return;
                }

                run._summary = line;
                run._whole = whole;
            }

            // The summary is the App's own last line: with the launcher's lines off, the check's
            // own copy of it does not reach the log.
            if (!Debug.EnableLog)
            {
                if (whole)
                {
                    Log.Info(line);
                }
                else
                {
                    Log.Warning(line);
                }
            }

            runtime.RequestQuit();
        };

        // Nobody is there to answer the consent dialog: without an answer the check would never start.
        if (options.Consent is null && services.NativeHost is { ConsentAwaited: true })
        {
            run.Finish("Full check: not done, consent has not been given on this installation (--consent agree answers it).");
            runtime.RequestQuit();
        }

        return run;
    }

    /// <summary>The App quits: a check that did not end says so in the last line.</summary>
    public void Conclude()
    {
        lock (_gate)
        {
            if (_summary is not null)
            {
                return;
            }
        }

        Finish("Full check: not done, the App quit before the check ended.");
    }

    private void Finish(string line)
    {
        lock (_gate)
        {
            _summary ??= line;
            _whole = false;
        }

        Log.Warning(line);
    }
}
