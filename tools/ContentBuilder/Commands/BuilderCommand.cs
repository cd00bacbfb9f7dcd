using ContentBuilder.Building;
using Spectre.Console;
using Spectre.Console.Cli;

namespace ContentBuilder.Commands;

/// <summary>Runs a command and turns a content fault into one clear error line and exit code 1 (2 for a bad option value).</summary>
public abstract class BuilderCommand<TSettings> : Command<TSettings>
    where TSettings : CommandSettings
{
    protected BuilderCommand(IAnsiConsole console) => Console = console;

    protected IAnsiConsole Console { get; }

    public sealed override int Execute(CommandContext context, TSettings settings, CancellationToken cancellationToken)
    {
        try
        {
            return Run(settings);
        }
        catch (UsageException e)
        {
            Diagnostics.Error(Console, e.Message);
            return 2;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Diagnostics.Error(Console, e.Message);
            return 1;
        }
    }

    protected abstract int Run(TSettings settings);

    /// <summary>A progress bar for long work; plain lines when the output is not a terminal.</summary>
    protected T WithProgress<T>(string title, Func<IProgress<(string Name, int Done, int Total)>, T> work)
    {
        return Console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(context =>
            {
                ProgressTask task = context.AddTask(title);
                var progress = new InlineProgress(report =>
                {
                    task.MaxValue = report.Total;
                    task.Value = report.Done;
                    task.Description = $"{title} {Markup.Escape(report.Name)}";
                });
                T result = work(progress);
                task.Description = title;
                task.StopTask();
                return result;
            });
    }

    // Reports on the calling thread (Progress<T> would post to the thread pool and arrive late).
    private sealed class InlineProgress(Action<(string Name, int Done, int Total)> report) : IProgress<(string Name, int Done, int Total)>
    {
        public void Report((string Name, int Done, int Total) value) => report(value);
    }
}
