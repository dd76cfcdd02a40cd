// scripts/publicar VERSION CODIGO DESTINO [NOVEDADES] [--rid RID]…: builds the release packages
// and the manifest in DESTINO, ready for the game server's --publicar DESTINO.
using System.Globalization;
using Publicar;

// Both modes work from this root; when the variable is unset, the command has to be run from the
// repository's top folder.
var repositorio = Environment.GetEnvironmentVariable("COLORVORPA_REPOSITORIO") ?? Directory.GetCurrentDirectory();
if (args is ["--crear-clave", var nuevaClave])
    return Hacer(() => Claves.Crear(nuevaClave, repositorio, Console.Out));

var rids = new List<string>();
var libres = new List<string>();
// "--rid" takes the argument after it, so "1.4 5 publicado --rid win-x64" leaves three in libres
// and one in rids. A final "--rid" with no value falls into libres and counts as positional.
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--rid" && i + 1 < args.Length) rids.Add(args[++i]);
    else libres.Add(args[i]);
}
// NumberStyles.None takes digits only, with no sign or spaces; "0" passes here and Ejecutar
// rejects it.
if (libres.Count is < 3 or > 4 || !int.TryParse(libres[1], NumberStyles.None, CultureInfo.InvariantCulture, out int codigo))
{
    Console.Error.WriteLine("uso: scripts/publicar VERSION CODIGO DESTINO [NOVEDADES] [--rid RID]…   (p. ej. scripts/publicar 1.4 5 publicado)");
    Console.Error.WriteLine("     scripts/publicar --crear-clave ARCHIVO   (la clave que firma, nombrada luego por " + Claves.Variable + ")");
    Console.Error.WriteLine("plataformas: " + string.Join(", ", Publicacion.Rids));
    return 2;
}
return Hacer(() =>
{
    // Ejecutar signs after the last build, so the keys stay open throughout and are disposed even
    // when a build fails.
    var claves = Claves.Cargar(Environment.GetEnvironmentVariable(Claves.Variable), repositorio);
    try
    {
        new Publicacion(repositorio, libres[0], codigo, Path.GetFullPath(libres[2]), libres.Count > 3 ? libres[3] : null) { Claves = claves }
            .Ejecutar(rids.Count > 0 ? rids : Publicacion.Rids);
    }
    finally
    {
        foreach (var c in claves) c.Dispose();
    }
});

// Expected failures print only their message and exit with 1, while bad usage exits with 2; other
// exceptions escape with their stack trace.
static int Hacer(Action trabajo)
{
    try
    {
        trabajo();
        return 0;
    }
    catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("publicar: " + ex.Message);
        return 1;
    }
}
