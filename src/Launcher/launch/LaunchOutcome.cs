/// <summary>The stages of a launch, in the order a launch goes through them.</summary>
public enum LaunchStage
{
    /// <summary>No launch controller has started yet.</summary>
    NotStarted,
    Consent,
    Configuration,
    CheckVersion,
    DownLoadFiles,
    LoadAllAsset,
    HandOver,

    /// <summary>The game's entry object exists: the launch is over.</summary>
    Game,
}

/// <summary>
/// How far this process's launch got and, when a failure stopped it, why. The launch controller and
/// the version manager note each stage and failure here whatever the log switch says, so the host
/// can tell, when the process quits, a launch that a failure stopped from one that was only waiting.
/// Error lines of the engine log (a routine that threw, a bundle that did not open) are noted by the host.
/// </summary>
public sealed class LaunchOutcome
{
    private readonly object _gate = new();
    private LaunchStage _stage;
    private string? _stopReason;
    private string? _lastFailure;
    private LaunchFailureKind? _lastFailureKind;
    private string? _firstError;

    /// <summary>The launch of this process; a new launch scene starts a new one.</summary>
    public static LaunchOutcome Current { get; private set; } = new();

    public LaunchStage Stage
    {
        get
        {
            lock (_gate)
            {
                return _stage;
            }
        }
    }

    /// <summary>True once the game's entry object exists.</summary>
    public bool GameReached => Stage == LaunchStage.Game;

    /// <summary>Why the launch stands still in its stage, or none when nothing stopped it (it was only waiting, or it reached the game).</summary>
    public string? StopReason
    {
        get
        {
            bool netErrorShown = GameEntry.instance is { IsDestroyed: false, _Loading: { IsDestroyed: false } screen } && screen.IsNetErrorShown;
            lock (_gate)
            {
                if (_stage is LaunchStage.NotStarted or LaunchStage.Game)
                {
                    return null;
                }

                if (_stopReason is not null)
                {
                    return _stopReason;
                }

                if (netErrorShown)
                {
                    return (_lastFailure ?? "a network error") + " (the network-error dialog is up)";
                }

                return _firstError;
            }
        }
    }

    /// <summary>The last failure the stage noted (its first line), or none.</summary>
    public string? LastFailure
    {
        get
        {
            lock (_gate)
            {
                return _lastFailure;
            }
        }
    }

    /// <summary>The kind of the last failure the stage noted, or none.</summary>
    public LaunchFailureKind? LastFailureKind
    {
        get
        {
            lock (_gate)
            {
                return _lastFailureKind;
            }
        }
    }

    /// <summary>Words for a stage, as the host's last line uses them.</summary>
    public static string Describe(LaunchStage stage) => stage switch
    {
        LaunchStage.NotStarted => "the start",
        LaunchStage.Consent => "consent",
        LaunchStage.Configuration => "the remote configuration",
        LaunchStage.CheckVersion => "the version check",
        LaunchStage.DownLoadFiles => "the download",
        LaunchStage.LoadAllAsset => "loading the code and bundles",
        LaunchStage.HandOver => "the hand-over to the game",
        LaunchStage.Game => "the game",
        _ => stage.ToString(),
    };

    /// <summary>An error line of the engine log: the first one of a stage is what stopped it, unless the stage goes on.</summary>
    public void NoteError(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            if (_stage is not (LaunchStage.NotStarted or LaunchStage.Game) && _firstError is null)
            {
                _firstError = FirstLine(text);
            }
        }
    }

    /// <summary>A new launch begins: it waits for consent first.</summary>
    internal static void Begin()
    {
        Current = new LaunchOutcome();
        Current.Enter(LaunchStage.Consent);
    }

    internal void Enter(LaunchStage stage)
    {
        lock (_gate)
        {
            _stage = stage;
            _stopReason = null;
            _lastFailure = null;
            _lastFailureKind = null;
            _firstError = null;
        }
    }

    /// <summary>A failure the stage may recover from (a retry); it is the reason when the network-error dialog is up.</summary>
    internal void NoteFailure(string reason, LaunchFailureKind kind = LaunchFailureKind.CannotReach)
    {
        lock (_gate)
        {
            _lastFailure = FirstLine(reason);
            _lastFailureKind = kind;
        }
    }

    /// <summary>A failure after which the launch cannot go on.</summary>
    internal void Stop(string reason)
    {
        lock (_gate)
        {
            _stopReason ??= FirstLine(reason);
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).Trim();
    }
}
