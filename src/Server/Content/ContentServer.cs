using Launcher.Server.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Net.Http.Headers;

namespace Launcher.Server.Content;

/// <summary>
/// Serves the content folder under the resource base address with ETag, Last-Modified and ranges.
/// The physical file provider refuses every path that would leave the folder (and hidden files).
/// </summary>
public static class ContentServer
{
    public static IApplicationBuilder UseContentServer(this IApplicationBuilder app, GameServerOptions options)
    {
        var provider = new FileExtensionContentTypeProvider();
        // Bundles and lists carry no extension the framework knows; serve them as bytes.
        provider.Mappings[".txt"] = "text/plain; charset=utf-8";
        return app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new CachedFileProvider(Path.GetFullPath(options.ContentRoot)),
            RequestPath = options.ContentRequestPath,
            ContentTypeProvider = provider,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            // The names stay the same across content versions, so clients revalidate with the ETag.
            OnPrepareResponse = context => context.Context.Response.Headers[HeaderNames.CacheControl] = "no-cache",
        });
    }
}
