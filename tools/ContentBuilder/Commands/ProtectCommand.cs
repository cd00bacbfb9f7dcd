/*
 * Writes a protected copy of one data file for a given package identifier. The command checks its
 * input and prepares the output folder, then leaves the conversion to ProtectedFile.
 */
using System.ComponentModel;
using ContentBuilder.Building;
using ContentBuilder.Publishing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace ContentBuilder.Commands;

public sealed class ProtectSettings : CommandSettings
{
    [CommandArgument(0, "<FILE>")]
    [Description("The data file to protect.")]
    public string File { get; init; } = "";

    [CommandOption("--package <ID>", isRequired: true)]
    [Description("The application's package identifier; the file's header tag and key derive from it.")]
    public string Package { get; init; } = "";

    [CommandOption("--out <FILE>")]
    [Description("Output file; default: FILE with \".protected\" appended.")]
    public string? Output { get; init; }
}

public sealed class ProtectCommand(IAnsiConsole console) : BuilderCommand<ProtectSettings>(console)
{
    protected override int Run(ProtectSettings settings)
    {
        // The parser demands the option, but an empty value can still arrive here.
        if (settings.Package.Length == 0)
        {
            throw new ContentException("--package is required.");
        }

        if (!System.IO.File.Exists(settings.File))
        {
            throw new ContentException($"The file '{settings.File}' does not exist.");
        }

        string output = settings.Output ?? settings.File + ".protected";
        // Taking the full path first gives a bare name such as "data.bin" the current folder;
        // without it the folder would be an empty string, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        ProtectedFile.ProtectFile(settings.File, output, settings.Package);
        Console.MarkupLineInterpolated($"Wrote {output}.");
        return 0;
    }
}
