namespace Engine.Net;

// Reading a file address (file:// URL or absolute path): the whole file, in memory.
public sealed partial class WebRequest
{
    private async Task ReadFileAsync(string path, CancellationToken abort)
    {
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(path, abort).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string why = ex is FileNotFoundException or DirectoryNotFoundException ? "not found" : ex.Message;
            Publish(WebRequestResult.ConnectionError, $"Cannot read file {path}: {why}", 0, null);
            return;
        }

        Complete(200, bytes);
    }
}
