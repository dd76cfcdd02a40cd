namespace Servidor.Publicados;

// The version manifest and package files, straight from the publish folder and never cached.
internal static class RutaPublicados
{
    public const string Base = "/ludomira/apk";

    public static IEndpointRouteBuilder MapPublicados(this IEndpointRouteBuilder app)
    {
        app.MapGet(Base + "/{**archivo}", Servir);
        // An unsigned folder is reported when the server starts, not at the first client's check.
        if (app.ServiceProvider.GetRequiredService<OpcionesServidor>().Publicar is { } carpeta)
            app.ServiceProvider.GetRequiredService<CarpetaFirmada>().Servible(carpeta);
        return app;
    }

    static IResult Servir(string? archivo, HttpContext ctx, OpcionesServidor op, CarpetaFirmada firmada)
    {
        ctx.Response.Headers.CacheControl = "no-store";
        var ruta = Resolver(op.Publicar, archivo);
        if (ruta is null || !File.Exists(ruta) || !firmada.Servible(op.Publicar!)) return Results.NotFound();
        return Results.File(ruta, TipoDe(ruta), enableRangeProcessing: true);
    }

    // The file's full path inside the folder, or null for anything that would leave it.
    public static string? Resolver(string? carpeta, string? archivo)
    {
        if (string.IsNullOrEmpty(carpeta) || string.IsNullOrEmpty(archivo)) return null;
        if (archivo.Contains('\\') || archivo.Contains('\0') || Path.IsPathRooted(archivo)) return null;
        // Empty segments are refused as well, so "a//b.apk" and "a/" give null just as "../b.apk"
        // does.
        if (archivo.Split('/').Any(p => p is "" or "." or "..")) return null;
        var raiz = Path.GetFullPath(carpeta);
        var ruta = Path.GetFullPath(Path.Combine(raiz, archivo));
        // The prefix ends in a separator so that, with the folder /srv/pub, a path like
        // /srv/pub2/x does not pass as inside it.
        return ruta.StartsWith(Path.TrimEndingDirectorySeparator(raiz) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? ruta : null;
    }

    static string TipoDe(string ruta) => Path.GetExtension(ruta).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".apk" => "application/vnd.android.package-archive",
        _ => "application/octet-stream",
    };
}
