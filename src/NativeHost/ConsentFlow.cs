namespace NativeHost;

/// <summary>
/// The consent dialog and its one answer: "onAgreeAndEnter" or "onRefuseAndExist" from the dialog, or
/// "onAgreeAlready" when an earlier start agreed. The answer waits for the bridge's Init, since a message
/// sent before the listener has its callbacks would be lost. An earlier agreement is known at the start,
/// so what follows an answer may begin then (<paramref name="onRemembered"/>). Main thread only.
/// </summary>
internal sealed class ConsentFlow(ConsentStore store, Action<string, string> send, Action onAccepted, Action? onRemembered = null)
{
    public const string Agreed = "onAgreeAndEnter";
    public const string Refused = "onRefuseAndExist";
    public const string AgreedBefore = "onAgreeAlready";

    private bool _initDone;
    private bool _remembered;
    private string? _pending;
    private bool _sent;

    public bool DialogVisible { get; private set; }

    /// <summary>Start of the application: the dialog shows unless an earlier start agreed.</summary>
    public void Start()
    {
        _remembered = store.HasAgreed();
        DialogVisible = !_remembered;
        if (_remembered)
        {
            onRemembered?.Invoke();
        }
    }

    public void Agree()
    {
        if (!DialogVisible)
        {
            return;
        }

        DialogVisible = false;
        try
        {
            store.RecordAgreement(DateTimeOffset.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The agreement holds for this start; only remembering it failed.
            Engine.Platform.Log.Warning($"The consent could not be remembered ({e.Message}); the next start asks again.");
        }

        _pending = Agreed;
        Flush();
    }

    public void Refuse()
    {
        if (!DialogVisible)
        {
            return;
        }

        DialogVisible = false;
        _pending = Refused;
        Flush();
    }

    /// <summary>The Java object was created (the bridge's Init): the answer may go out now.</summary>
    public void OnJavaObjectCreated()
    {
        _initDone = true;
        if (_remembered && !_sent)
        {
            _pending = AgreedBefore;
        }

        Flush();
    }

    private void Flush()
    {
        if (!_initDone || _sent || _pending is null)
        {
            return;
        }

        _sent = true;
        string message = _pending;
        _pending = null;
        send(message, "");
        if (message != Refused)
        {
            onAccepted();
        }
    }
}
