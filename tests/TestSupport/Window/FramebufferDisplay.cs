using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport.Window;

/// <summary>
/// An Xvfb server of the tests' own whose screen is kept in a file (Xvfb's -fbdir), so a test reads
/// what is really on the screen now, not what the App would draw for a screenshot.
/// </summary>
public sealed class FramebufferDisplay : IDisposable
{
    private readonly Process _server;
    private readonly TempDirectory _dir = new("e2e-fb-");

    public FramebufferDisplay()
    {
        var start = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -fbdir {_dir.Path}")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        _server = Process.Start(start)!;
        _server.BeginErrorReadLine();
        Task<string?> number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(number.Result, out int display))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display it is ready on.");
        }

        Display = $":{display}";
    }

    public string Display { get; }

    /// <summary>The screen as it is now: 0xRRGGBB per pixel, row by row.</summary>
    public ScreenPixels Read()
    {
        // The file is an XWD image: a big-endian header, a colour table, then the pixels.
        byte[] file = File.ReadAllBytes(_dir.Combine("Xvfb_screen0"));
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(index * 4));
        int headerSize = (int)Field(0);
        int width = (int)Field(4);
        int height = (int)Field(5);
        bool littleEndian = Field(7) == 0;
        int bytesPerLine = (int)Field(12);
        int colours = (int)Field(19);
        int offset = headerSize + (colours * 12);
        var pixels = new int[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                ReadOnlySpan<byte> p = file.AsSpan(offset + (y * bytesPerLine) + (x * 4), 4);
                uint v = littleEndian ? BinaryPrimitives.ReadUInt32LittleEndian(p) : BinaryPrimitives.ReadUInt32BigEndian(p);
                pixels[(y * width) + x] = (int)(v & 0xFFFFFF);
            }
        }

        return new ScreenPixels(width, height, pixels);
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _ = SendSignal(_server.Id, 15);
            if (!_server.WaitForExit(5000))
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }

        _server.Dispose();
        _dir.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}

/// <summary>A copy of the screen's pixels (0xRRGGBB).</summary>
public sealed record ScreenPixels(int Width, int Height, int[] Pixels)
{
    /// <summary>Pixels within <paramref name="tolerance"/> of the colour on each channel.</summary>
    public int Count(int rgb, int tolerance) => Pixels.Count(p =>
        Math.Abs(((p >> 16) & 0xFF) - ((rgb >> 16) & 0xFF)) <= tolerance
        && Math.Abs(((p >> 8) & 0xFF) - ((rgb >> 8) & 0xFF)) <= tolerance
        && Math.Abs((p & 0xFF) - (rgb & 0xFF)) <= tolerance);

    public bool SameAs(ScreenPixels other) => Pixels.AsSpan().SequenceEqual(other.Pixels);
}
