using Microsoft.Extensions.Options;

namespace Launcher.Server.Hosting;

/// <summary>
/// Hands the options system the caller's own instance (bound by the program or filled by the embedding
/// App) instead of making a new one, and runs the validators on it, so ValidateOnStart checks what the
/// server really runs with.
/// </summary>
internal sealed class GivenOptionsFactory<TOptions>(TOptions options, IEnumerable<IValidateOptions<TOptions>> validators) : IOptionsFactory<TOptions>
    where TOptions : class
{
    public TOptions Create(string name)
    {
        List<string> failures = [];
        foreach (IValidateOptions<TOptions> validator in validators)
        {
            ValidateOptionsResult result = validator.Validate(name, options);
            if (result.Failed)
            {
                failures.AddRange(result.Failures);
            }
        }

        return failures.Count == 0 ? options : throw new OptionsValidationException(name, typeof(TOptions), failures);
    }
}
