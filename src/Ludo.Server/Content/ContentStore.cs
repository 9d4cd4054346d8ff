using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.StaticFiles;

namespace Ludo.Server.Content;

/// <summary>
/// Serves the content folder under /content/: regular files whose real path lies inside the folder,
/// and nothing whose path has a segment starting with "." (see <see cref="ContentFileProvider"/>).
/// </summary>
internal static class ContentStore
{
    public const string RequestPath = "/content";

    public static void Map(WebApplication app, string contentDir)
    {
        Directory.CreateDirectory(contentDir);
        var provider = new ContentFileProvider(contentDir);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".csv"] = "text/csv; charset=utf-8";
        types.Mappings[".json"] = "application/json; charset=utf-8";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = provider,
            RequestPath = RequestPath,
            ContentTypeProvider = types,
            // Bundles and data files have extensions of their own; serve them as plain bytes.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = ctx => ctx.Context.Response.Headers.CacheControl = "no-cache",
        });
    }
}
