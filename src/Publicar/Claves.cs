// The release keys: made by --crear-clave, named by COLORVORPA_CLAVE_PUBLICACION when publishing.
// Each is a private key file outside the repository that only its owner can read; only its public
// half is ever printed.
using ColorVorpa;
using Servidor.Publicados;

namespace Publicar;

static class Claves
{
    public const string Variable = "COLORVORPA_CLAVE_PUBLICACION";

    /// <summary>scripts/publicar --crear-clave ARCHIVO: a new key in a file that must not exist yet.</summary>
    public static void Crear(string archivo, string repositorio, TextWriter salida)
    {
        archivo = Path.GetFullPath(archivo);
        FueraDe(archivo, repositorio);
        if (File.Exists(archivo) || Directory.Exists(archivo)) throw new IOException(archivo + " ya existe: no se reemplaza una clave");
        using var clave = ClavePublicacion.Crear(archivo);
        salida.WriteLine("clave de publicación creada en " + archivo + " (solo tú puedes leerla; guarda una copia fuera de este equipo)");
        salida.WriteLine("huella " + clave.Huella + "; su mitad pública, la que llevan las versiones firmadas con ella:");
        salida.WriteLine(clave.Publica);
        salida.WriteLine("para publicar: " + Variable + "=" + archivo + " scripts/publicar VERSION CODIGO DESTINO");
    }

    /// <summary>The keys named by the variable (one path, or several separated by
    /// '<see cref="Path.PathSeparator"/>' while keys change); none is an error.</summary>
    public static List<ClavePublicacion> Cargar(string? variable, string repositorio)
    {
        var rutas = (variable ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (rutas.Length == 0)
            throw new ArgumentException(Variable + " no está definida: nombra el archivo de la clave de publicación "
                + "(se crea una con scripts/publicar --crear-clave ARCHIVO, fuera del repositorio)");
        RevisarLista(repositorio);
        var claves = new List<ClavePublicacion>();
        try
        {
            foreach (var r in rutas)
            {
                var ruta = Path.GetFullPath(r);
                FueraDe(ruta, repositorio);
                claves.Add(ClavePublicacion.Cargar(ruta));
            }
            return claves;
        }
        catch
        {
            foreach (var c in claves) c.Dispose();
            throw;
        }
    }

    // A line of the list that is not a key would be left out by every build: better said now.
    static void RevisarLista(string repositorio)
    {
        var lista = Path.Combine(repositorio, "src", "ColorVorpa", "update", ManifiestoFirmado.Lista);
        if (!File.Exists(lista)) return;
        foreach (var l in ManifiestoFirmado.Lineas(File.ReadAllText(lista)))
            if (!Firma.EsClavePublica(l))
                throw new ArgumentException(lista + ": \"" + l + "\" no es una clave pública P-256 (una por línea, como la imprime --crear-clave)");
    }

    // A key inside the working tree ends up committed or packed sooner or later.
    static void FueraDe(string archivo, string repositorio)
    {
        var raiz = Path.TrimEndingDirectorySeparator(Path.GetFullPath(repositorio)) + Path.DirectorySeparatorChar;
        var comparar = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        if (archivo.StartsWith(raiz, comparar))
            throw new ArgumentException("la clave " + archivo + " está dentro del repositorio: guárdala fuera (p. ej. en ~/.config/colorvorpa/)");
    }
}
