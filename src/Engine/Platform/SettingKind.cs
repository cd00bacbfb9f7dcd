using System.Globalization;

namespace Engine.Platform;

/// <summary>
/// What a setting's value must look like, in the same terms as its reader in <see cref="Settings"/>
/// takes it, so a warning says exactly what the program does with a value.
/// </summary>
public abstract class SettingKind
{
    private SettingKind(string expected) => Expected = expected;

    /// <summary>What a value of this kind is, in words for a warning ("true or false").</summary>
    public string Expected { get; }

    /// <summary>Any text.</summary>
    public static SettingKind Text { get; } = new TextKind();

    /// <summary>true or false, as <see cref="Settings.GetBool"/> reads it.</summary>
    public static SettingKind Flag { get; } = new FlagKind();

    /// <summary>An absolute http:// or https:// address; empty when <paramref name="optional"/>.</summary>
    public static SettingKind WebAddress(bool optional = false) => new WebAddressKind(optional);

    /// <summary>A whole number in a range, as <see cref="Settings.GetInt"/> reads it.</summary>
    public static SettingKind WholeNumber(int min, int max = int.MaxValue) => new IntegerKind(min, max);

    /// <summary>A whole number beyond 32 bits, such as a byte count.</summary>
    public static SettingKind LargeWholeNumber(long min) => new LongKind(min);

    /// <summary>A number of at least <paramref name="min"/>, as <see cref="Settings.GetDouble"/> reads it.</summary>
    public static SettingKind Number(double min) => new NumberKind(min);

    /// <summary>One of a few texts (any case); the reader takes its default for any other.</summary>
    public static SettingKind OneOf(params string[] values) => new OneOfKind(values);

    /// <summary>A text of a form the reader checks only when it uses it (a key's length): described by <paramref name="expected"/>.</summary>
    public static SettingKind Matching(string pattern, string expected) => new MatchingKind(pattern, expected);

    /// <summary>Whether the reader takes the value at all; when it does not, it uses its default instead.</summary>
    public virtual bool IsRead(string value) => IsValid(value);

    /// <summary>Whether the value is one this setting expects.</summary>
    public abstract bool IsValid(string value);

    private sealed class TextKind() : SettingKind("a text")
    {
        public override bool IsValid(string value) => true;
    }

    private sealed class FlagKind() : SettingKind("true or false")
    {
        public override bool IsValid(string value) => bool.TryParse(value, out _);
    }

    private sealed class WebAddressKind(bool optional)
        : SettingKind(optional ? "an http:// or https:// address, or nothing" : "an http:// or https:// address")
    {
        public override bool IsRead(string value) => true;

        public override bool IsValid(string value) =>
            (optional && value.Length == 0)
            || (Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));
    }

    private sealed class IntegerKind(int min, int max)
        : SettingKind(max == int.MaxValue ? $"a whole number of at least {min}" : $"a whole number from {min} to {max}")
    {
        public override bool IsRead(string value) => TryParse(value, out _);

        public override bool IsValid(string value) => TryParse(value, out int v) && v >= min && v <= max;

        private static bool TryParse(string value, out int v) =>
            int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
    }

    private sealed class LongKind(long min) : SettingKind($"a whole number of at least {min}")
    {
        public override bool IsRead(string value) => TryParse(value, out _);

        public override bool IsValid(string value) => TryParse(value, out long v) && v >= min;

        private static bool TryParse(string value, out long v) =>
            long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
    }

    private sealed class NumberKind(double min) : SettingKind($"a number of at least {min.ToString(CultureInfo.InvariantCulture)}")
    {
        public override bool IsRead(string value) => TryParse(value, out _);

        public override bool IsValid(string value) => TryParse(value, out double v) && double.IsFinite(v) && v >= min;

        private static bool TryParse(string value, out double v) =>
            double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
    }

    private sealed class MatchingKind(string pattern, string expected) : SettingKind(expected)
    {
        private readonly System.Text.RegularExpressions.Regex _form = new(pattern, System.Text.RegularExpressions.RegexOptions.CultureInvariant);

        public override bool IsRead(string value) => true;

        public override bool IsValid(string value) => _form.IsMatch(value);
    }

    private sealed class OneOfKind(string[] values) : SettingKind("one of " + string.Join(", ", values))
    {
        public override bool IsValid(string value) => values.Contains(value, StringComparer.OrdinalIgnoreCase);
    }
}
