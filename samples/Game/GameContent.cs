using AssetBundleFramework;
using Engine.Bundles;
using Engine.Platform;
using Engine.Ui;

namespace SampleGame;

/// <summary>
/// The texts and pictures the game reads through the launcher's loaders: texts and the coin atlas
/// from bundles, the notice as a plain file. The texts are those of the build's language: the base
/// ones (English) or, for Chinese, those under "zh-CN/" beside them. Whatever is missing falls back
/// to a built-in text or a plain colour, so a content fault shows as a plainer game, not as no game.
/// </summary>
public sealed class GameContent
{
    public const string TitlePath = "AppRes/Text/title.txt";
    public const string NoticePath = "AppRes/Text/notice.txt";
    public const string TipsPath = "AppRes/Text/tips.txt";
    public const string AtlasTag = "coins";
    public const string IdleCoinSprite = "coin_green";
    public const string LitCoinSprite = "coin_orange";

    public string Title { get; private init; } = "Grove Tally";

    public string Notice { get; private init; } = "";

    public IReadOnlyList<string> Tips { get; private init; } = [];

    public Sprite? IdleCoin { get; private init; }

    public Sprite? LitCoin { get; private init; }

    public static string AtlasPath(string tag) => "AppRes/Altas/" + tag + ".spriteatlas";

    /// <summary>A text's path in the content of a language: "AppRes/Text/zh-CN/title.txt" for "zh-CN/".</summary>
    public static string InLanguage(string path, string folder)
    {
        int name = path.LastIndexOf('/') + 1;
        return path[..name] + folder + path[name..];
    }

    public static GameContent Load(GameText language)
    {
        ArgumentNullException.ThrowIfNull(language);
        string folder = language.ContentFolder;
        string? title = ReadText(InLanguage(TitlePath, folder));
        // The notice is a plain file of the packed directory (or of the downloads, when updated).
        string? notice = SimpleLoader.LoadText(InLanguage(NoticePath, folder));
        string? tips = ReadText(InLanguage(TipsPath, folder));
        SpriteAtlas? atlas = SimpleLoader.Load<SpriteAtlas>(AtlasPath(AtlasTag));
        if (atlas is null)
        {
            Log.Warning("Game: the coin atlas is missing; coins are drawn as plain colours.");
        }

        return new GameContent
        {
            Title = string.IsNullOrWhiteSpace(title) ? "Grove Tally" : title.Trim(),
            Notice = notice?.Trim() ?? "",
            Tips = Lines(tips),
            IdleCoin = atlas is null ? null : Sprite.FromAtlas(atlas, IdleCoinSprite),
            LitCoin = atlas is null ? null : Sprite.FromAtlas(atlas, LitCoinSprite),
        };
    }

    private static string? ReadText(string path)
    {
        RawAsset? asset = SimpleLoader.Load<RawAsset>(path);
        if (asset is null)
        {
            Log.Warning("Game: text " + path + " is missing from the bundles.");
        }

        return asset?.Text;
    }

    private static string[] Lines(string? text) =>
        text is null ? [] : text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
}
