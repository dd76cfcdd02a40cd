// One account per game server. The keys "token", "codigo" and "apodo_cuenta" hold the account of the
// server this run talks to, and "servidor" says which one that is; the accounts of other servers wait
// under "cuentas", so a token only ever goes to the server that issued it.
using System.Text.Json;
using Engine;

namespace ColorVorpa;

public static class CuentasPorServidor
{
    /// <summary>The server inside this client (embedded or hosting): one account whatever its port.</summary>
    public const string Propio = "propio";
    // An account stored before accounts were kept per server, not made on the embedded server: it
    // belongs to some remote server. The first one this client is used with gets it; one that refuses
    // it hands it on to the next, and is not offered it again.
    const string Anterior = "anterior";
    static readonly string[] Claves = ["token", "codigo", "apodo_cuenta"];

    /// <summary>Puts the account of <paramref name="servidor"/> in the account keys and keeps the one that
    /// was there under its own server. <paramref name="delPropio"/> tells whether the embedded server's
    /// own store knows a token, to place an account stored before this rule.</summary>
    public static void Elegir(Preferences p, string servidor, Func<string, bool> delPropio)
    {
        var token = p.GetString("token");
        var actual = p.GetString("servidor");
        if (actual.Length == 0 && token.Length > 0)
        {
            actual = delPropio(token) ? Propio : servidor != Propio ? servidor : Anterior;
            if (actual != Propio) p.SetString("anterior_token", token);
        }
        if (actual == servidor)
        {
            p.SetString("servidor", servidor);
            p.Save();
            return;
        }

        var guardadas = Leer(p);
        if (token.Length > 0) guardadas[actual] = Claves.Select(k => p.GetString(k)).ToArray();
        if (!guardadas.Remove(servidor, out var suya) && servidor != Propio && !Rechazos(p).Contains(servidor)
            && guardadas.Remove(Anterior, out suya))
            p.SetString("anterior_token", suya[0]);
        for (int i = 0; i < Claves.Length; i++)
        {
            if (suya != null) p.SetString(Claves[i], suya[i]);
            else p.DeleteKey(Claves[i]);
        }
        p.SetString("servidor", servidor);
        p.SetString("cuentas", JsonSerializer.Serialize(guardadas));
        p.Save();
    }

    /// <summary>Called when the server refuses the stored account, before it is forgotten: an account
    /// stored before this rule and given to this server on a guess goes back for another server.</summary>
    public static void Rechazada(Preferences p)
    {
        var token = p.GetString("token");
        if (token.Length == 0 || token != p.GetString("anterior_token")) return;
        var guardadas = Leer(p);
        guardadas[Anterior] = Claves.Select(k => p.GetString(k)).ToArray();
        var rechazos = Rechazos(p);
        rechazos.Add(p.GetString("servidor"));
        p.SetString("cuentas", JsonSerializer.Serialize(guardadas));
        p.SetString("anterior_rechazos", JsonSerializer.Serialize(rechazos));
        p.Save();
    }

    static Dictionary<string, string[]> Leer(Preferences p) =>
        Json<Dictionary<string, string[]>>(p, "cuentas")?.Where(kv => kv.Value is { Length: 3 }).ToDictionary() ?? new();

    static HashSet<string> Rechazos(Preferences p) => Json<HashSet<string>>(p, "anterior_rechazos") ?? new();

    // A broken value reads as none: it must not stop the start.
    static T? Json<T>(Preferences p, string clave) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(p.GetString(clave, "null")); }
        catch (JsonException) { return null; }
    }
}
