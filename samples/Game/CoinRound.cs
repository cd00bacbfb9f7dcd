namespace SampleGame;

/// <summary>What a tap on a coin did.</summary>
public enum TapResult
{
    /// <summary>No round is running.</summary>
    Ignored,
    Hit,
    Miss,
}

/// <summary>
/// One timed round of the tap game: one coin of the row is lit; tapping it scores and lights another,
/// tapping any other coin is a miss. The round ends when its time is used up.
/// </summary>
public sealed class CoinRound
{
    private readonly Random _random;

    public CoinRound(int coinCount, float seconds, Random random)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(coinCount, 2);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        ArgumentNullException.ThrowIfNull(random);
        CoinCount = coinCount;
        Seconds = seconds;
        _random = random;
        Remaining = seconds;
        LitIndex = _random.Next(coinCount);
        IsRunning = true;
    }

    public int CoinCount { get; }

    public float Seconds { get; }

    public float Remaining { get; private set; }

    public int LitIndex { get; private set; }

    public int Score { get; private set; }

    public int Misses { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>Remaining time as a fraction of the round, 1 at the start and 0 at the end.</summary>
    public float RemainingFraction => Remaining / Seconds;

    /// <summary>Whole seconds left, rounded up, as a countdown shows them.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(Remaining);

    /// <summary>Advances the clock; true exactly once, on the step that ends the round.</summary>
    public bool Advance(float seconds)
    {
        if (!IsRunning || seconds <= 0f)
        {
            return false;
        }

        Remaining = MathF.Max(0f, Remaining - seconds);
        if (Remaining > 0f)
        {
            return false;
        }

        IsRunning = false;
        LitIndex = -1;
        return true;
    }

    public TapResult Tap(int index)
    {
        if (!IsRunning || index < 0 || index >= CoinCount)
        {
            return TapResult.Ignored;
        }

        if (index != LitIndex)
        {
            Misses++;
            return TapResult.Miss;
        }

        Score++;
        // Another coin lights up, never the same one twice in a row.
        int next = _random.Next(CoinCount - 1);
        LitIndex = next >= index ? next + 1 : next;
        return TapResult.Hit;
    }
}
