namespace AssetBundleFramework;

/// <summary>
/// The pause before a failed download is requested again: 0.5 s after the first failure, doubling
/// with each further failure of the same file, never more than 30 s. A dead server then costs a
/// request every 30 s instead of a tight loop, and a short outage is still bridged quickly.
/// </summary>
internal static class RetryPause
{
    public const float First = 0.5f;
    public const float Longest = 30f;

    /// <summary>The pause after the given number of consecutive failures (1 for the first).</summary>
    public static float After(int failures)
    {
        if (failures <= 0)
        {
            return 0f;
        }

        // 0.5 * 2^6 = 32 already passes the cap; stop doubling there to avoid overflow.
        int doublings = Math.Min(failures - 1, 6);
        return Math.Min(First * (1 << doublings), Longest);
    }
}
