using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

namespace Ludo.Server.Content;

/// <summary>
/// Serves the content folder under /content/. The file provider resolves every path inside the
/// folder and answers "not found" for anything that would leave it (dot segments, rooted paths),
/// and hides dot-files.
/// </summary>
internal static class ContentStore
{
    public const string RequestPath = "/content";

    public static void Map(WebApplication app, string contentDir)
    {
        Directory.CreateDirectory(contentDir);
        var provider = new PhysicalFileProvider(Path.GetFullPath(contentDir), ExclusionFilters.Sensitive);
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
