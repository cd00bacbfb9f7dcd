/*
 * Checks font loading with the font shipped beside the tests: which characters it covers, how one
 * face is taken out of a collection, how broken data fails and what font discovery falls back to.
 * The collection is built in memory by MakeCollection from copies of the shipped file. The second
 * class finds the repository from the test's output folder and compares the CJK text in its
 * scenes, sources and samples with the glyphs of the shipped font.
 */
using System.Buffers.Binary;
using Engine.Fonts;
using Engine.Platform;

namespace Engine.Tests.Fonts;

public class FontFaceTests
{
    [Theory]
    [InlineData("资源加载中")]
    [InlineData("隐私政策")]
    [InlineData("用户协议")]
    [InlineData("Game is loading, please wait...(60%)")]
    [InlineData("0123456789/")]
    public void LoadShipped_LauncherTexts_EveryCharacterHasAGlyph(string text)
    {
        FontFace face = FontCatalog.LoadShipped();

        // Goes through the text one UTF-16 unit at a time, which suits these texts; a character
        // above U+FFFF would be looked up as two surrogate halves.
        Assert.All(text, c => Assert.True(face.HasGlyph(c), $"no glyph for '{c}' (U+{(int)c:X4})"));
    }

    [Fact]
    public void LoadShipped_CharactersOutsideTheSubset_HaveNoGlyph()
    {
        FontFace face = FontCatalog.LoadShipped();

        Assert.Equal("Noto Sans CJK SC", face.Family);
        Assert.False(face.HasGlyph(0x0E01));   // Thai
        Assert.False(face.HasGlyph(0x1F600));  // emoji
    }

    [Fact]
    public void Load_CollectionOfTwoFaces_SecondFaceCopiedOutAsSingleFont()
    {
        byte[] single = ReadShippedBytes();
        // Both faces are the same font, so loading index 1 tests that the second offset is
        // followed, not that the faces differ.
        byte[] collection = MakeCollection(single, single);

        Assert.Equal(2, FontFace.CountFaces(collection));
        FontFace face = FontFace.Load(collection, 1, "test.ttc");

        // The data starts with the tag of a single OpenType font and not with "ttcf", so the face
        // can be used without its collection.
        Assert.Equal("OTTO"u8.ToArray(), face.Data[..4]);
        Assert.Equal("Noto Sans CJK SC", face.Family);
        Assert.True(face.HasGlyph('协'));
    }

    /// <summary>
    /// The first input is too short for a font header. The second is a complete 12-byte header that
    /// announces nine tables, with no table records after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x00, 0x01, 0x00, 0x00, 0x00, 0x09, 0, 0, 0, 0, 0, 0 })]
    public void Load_NotAFont_ThrowsFormatException(byte[] bytes) =>
        Assert.Throws<FormatException>(() => FontFace.Load(bytes, 0, "broken"));

    [Fact]
    public void Discover_ConfiguredFontMissing_FallsBackToShippedFaceLast()
    {
        var settings = new Settings();
        settings[FontCatalog.FontSettingKey] = Path.Combine(Path.GetTempPath(), "no-such-font.ttf");

        // With no system candidates the machine's own fonts stay out, so the result is the same
        // everywhere: the missing file is passed over without an exception and one face remains.
        IReadOnlyList<FontFace> faces = FontCatalog.Discover(settings, systemCandidates: []);

        Assert.EndsWith("NotoSansCJKsc-Subset.otf", Assert.Single(faces).Origin);
    }

    private static byte[] ReadShippedBytes() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, FontCatalog.ShippedFontFile));

    // A collection whose faces are whole copies of single fonts, table offsets moved to match.
    private static byte[] MakeCollection(params byte[][] fonts)
    {
        // Twelve fixed bytes and a 4-byte offset for each font, so 20 bytes for two fonts.
        int header = 12 + 4 * fonts.Length;
        byte[] head = new byte[header];
        "ttcf"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), (uint)fonts.Length);
        var body = new List<byte>();
        for (int i = 0; i < fonts.Length; i++)
        {
            // Where this copy will start in the finished file: for two fonts of n bytes, 20 and 20
            // + n.
            int at = header + body.Count;
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12 + 4 * i), (uint)at);
            // The caller may pass the same array twice, as the test above does. Changing it in
            // place would move its offsets a second time for the next face.
            byte[] copy = (byte[])fonts[i].Clone();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
            for (int t = 0; t < tables; t++)
            {
                // Table records start at byte 12 and take 16 bytes each, with the table's offset 8
                // bytes in. Offsets in a collection count from the start of the whole file, so
                // each grows by the face's position: with the face at 20, a table at 300 moves to
                // 320.
                Span<byte> offset = copy.AsSpan(12 + 16 * t + 8, 4);
                BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)at);
            }

            body.AddRange(copy);
        }

        return [.. head, .. body];
    }
}

public class ShippedFontCoverageTests
{
    // Every CJK character the App's scenes show, every one in the code of the App, its host and the
    // sample game (their text tables) and in the sample content's texts must be in the shipped font, or
    // a machine without CJK fonts draws boxes: rerun src/Engine/Fonts/make-font-subset.py after adding such text.
    [Fact]
    public void LoadShipped_CjkTextOfTheScenesSourcesAndSampleTexts_EveryCharacterCovered()
    {
        string? repo = AppContext.BaseDirectory;
        // Climbs from the output folder to the one holding the solution file. GetDirectoryName
        // returns null above the root, which ends the loop and fails the assertion below.
        while (repo is not null && !File.Exists(Path.Combine(repo, "Launcher.slnx")))
        {
            repo = Path.GetDirectoryName(repo);
        }

        Assert.NotNull(repo);
        string[] scenes = Directory.GetFiles(Path.Combine(repo, "src", "App", "scenes"), "*.scene.json");
        Assert.NotEmpty(scenes);
        string[] sources = [.. Directory.GetFiles(Path.Combine(repo, "src"), "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(repo, "samples"), "*.cs", SearchOption.AllDirectories))
            .Concat(Directory.GetFiles(Path.Combine(repo, "samples"), "*.txt", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))];
        // This and the next check guard against a search that looks in the wrong place and passes
        // because it found nothing to compare.
        Assert.Contains(sources, f => f.EndsWith("GameText.cs", StringComparison.Ordinal));
        Assert.Contains(sources, f => f.EndsWith(Path.Combine("zh-CN", "tips.txt"), StringComparison.Ordinal));
        FontFace face = FontCatalog.LoadShipped();

        // Reads whole code points, so a character above U+FFFF is looked up once and not as two
        // halves. Those below U+2E80, such as Latin letters, are skipped, and everything from
        // there up is checked, emoji included. Distinct leaves one entry for each character and
        // file name.
        var missing = scenes.Concat(sources)
            .SelectMany(f => File.ReadAllText(f).EnumerateRunes().Select(r => (File: Path.GetFileName(f), Rune: r)))
            .Where(x => x.Rune.Value >= 0x2E80 && !face.HasGlyph(x.Rune.Value))
            .Select(x => $"{x.Rune} in {x.File}")
            .Distinct()
            .ToList();

        Assert.True(missing.Count == 0, "not in the shipped font: " + string.Join(", ", missing));
    }
}
