// The game's folders on this system: preferences, data (the built-in server's accounts and certificate,
// the record of downloads) and logs. Releases before these kept everything in the XDG places under the
// home folder on every system; what they left there is moved over once.
using Engine;

namespace ColorVorpa;

public static class Carpetas
{
    public const string Juego = "ColorVorpa";

    static readonly Lazy<UserFolders> propias = new(() => UserFolders.Of(Juego));

    public static string Preferencias => propias.Value.Config;
    public static string Datos => propias.Value.Data;
    public static string Variables => propias.Value.State;
    public static string Registros => propias.Value.Logs;

    /// <summary>The built-in server's account file.</summary>
    public static string Cuentas => Path.Combine(Datos, "servidor.db");

    /// <summary>Moves what an older release left in the old places of <paramref name="sistema"/> into
    /// <paramref name="nuevas"/>; the names moved, for the log.</summary>
    public static List<string> Mudar(UserFolders.System sistema, UserFolders nuevas, string casa)
    {
        var movidos = new List<string>();
        // On Linux the old places are the new ones.
        if (sistema == UserFolders.System.Linux) return movidos;
        var viejas = UserFolders.Old(Juego, casa);
        foreach (var (de, a) in new[] { (viejas.Config, nuevas.Config), (viejas.Data, nuevas.Data), (viejas.State, nuevas.State) })
        {
            try { movidos.AddRange(UserFolders.Move(de, a)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("[Carpetas] no se pudo mover " + de + " a " + a + ": " + ex.Message);
            }
        }
        return movidos;
    }

    /// <summary>At start, before anything reads them.</summary>
    public static void MudarLasViejas()
    {
        foreach (var m in Mudar(UserFolders.Current, propias.Value, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)))
            Console.Error.WriteLine("[Carpetas] " + m + " movido a su carpeta nueva");
    }
}
