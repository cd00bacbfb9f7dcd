using Launcher.Server.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Launcher.Server.Content;

/// <summary>
/// Serves the content folder under the resource base address with ETag, Last-Modified and ranges.
/// The physical file provider underneath refuses every path that would leave the folder (and hidden files).
/// </summary>
public static class ContentServer
{
    public static IApplicationBuilder UseContentServer(this IApplicationBuilder app, GameServerOptions options)
    {
        var types = new FileExtensionContentTypeProvider();
        // Bundles and lists carry no extension the framework knows; serve them as bytes.
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        var files = new CachedFileProvider(Path.GetFullPath(options.ContentRoot));
        app.ApplicationServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopped.Register(files.Dispose);
        var requestPath = new PathString(options.ContentRequestPath);

        // The common request (a whole file, no validators) is answered from memory in one write;
        // ranges and conditional requests go on to the framework's static file handling.
        app.Use(next => context => TryServeWhole(context, requestPath, files, types) ?? next(context));
        return app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            RequestPath = requestPath,
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            // Kept versions are cached for good; the top-level copy and signatures are revalidated with the ETag.
            OnPrepareResponse = context => context.Context.Response.Headers.CacheControl =
                ContentCachePolicy.For(context.Context.Request.Path.StartsWithSegments(requestPath, out PathString rest) ? rest.Value : null),
        });
    }

    private static Task? TryServeWhole(HttpContext context, PathString requestPath, CachedFileProvider files, FileExtensionContentTypeProvider types)
    {
        HttpRequest request = context.Request;
        bool head = HttpMethods.IsHead(request.Method);
        if ((!head && !HttpMethods.IsGet(request.Method))
            || !request.Path.StartsWithSegments(requestPath, out PathString subpath)
            || !subpath.HasValue
            || request.Headers.ContainsKey(HeaderNames.Range)
            || request.Headers.ContainsKey(HeaderNames.IfNoneMatch)
            || request.Headers.ContainsKey(HeaderNames.IfModifiedSince)
            || request.Headers.ContainsKey(HeaderNames.IfMatch)
            || request.Headers.ContainsKey(HeaderNames.IfUnmodifiedSince)
            || files.GetFileInfo(subpath.Value!) is not CachedFileProvider.CachedFile file)
        {
            return null;
        }

        HttpResponse response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = types.TryGetContentType(subpath.Value!, out string? type) ? type : "application/octet-stream";
        response.ContentLength = file.Bytes.Length;
        IHeaderDictionary headers = response.Headers;
        headers.AcceptRanges = "bytes";
        headers.ETag = file.ETag;
        headers.LastModified = file.LastModifiedText;
        headers.CacheControl = ContentCachePolicy.For(subpath.Value);
        return head ? Task.CompletedTask : response.BodyWriter.WriteAsync(file.Bytes, context.RequestAborted).AsTask();
    }
}
