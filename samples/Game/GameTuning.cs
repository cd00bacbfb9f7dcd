using System.Text.Json;
using Engine.Platform;
using RVSDK;

namespace SampleGame;

/// <summary>
/// The round's tuning from the protected data file "Data/round.json" of the packed directory, read
/// through the launcher's decrypting copy. Values missing from the file keep the ones given.
/// </summary>
public sealed record GameTuning(float RoundSeconds, int MissVibrateMilliseconds)
{
    public const string DataFile = "Data/round.json";

    public static GameTuning Load(GameTuning defaults)
    {
        string source = AppInfo.PackedAssetsPath.TrimEnd('/', '\\') + "/" + DataFile;
        string path;
        try
        {
            path = GameDataConfig.DecryptAndCopy(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The decrypted copy goes to the data directory: a damaged one must not stop the game.
            Log.Warning("Game: the tuning file " + DataFile + " could not be decrypted (" + e.Message + "); the built-in round is used.");
            return defaults;
        }

        if (!File.Exists(path))
        {
            Log.Warning("Game: no tuning file " + DataFile + "; the built-in round is used.");
            return defaults;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            JsonElement root = doc.RootElement;
            float seconds = root.TryGetProperty("roundSeconds", out JsonElement s) ? s.GetSingle() : defaults.RoundSeconds;
            int vibrate = root.TryGetProperty("missVibrateMilliseconds", out JsonElement v) ? v.GetInt32() : defaults.MissVibrateMilliseconds;
            if (seconds <= 0f || vibrate < 0)
            {
                throw new FormatException("a round needs a positive length and a vibration of 0 ms or more");
            }

            return new GameTuning(seconds, vibrate);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Warning("Game: the tuning file " + DataFile + " is unreadable (" + e.Message + "); the built-in round is used.");
            return defaults;
        }
    }
}
