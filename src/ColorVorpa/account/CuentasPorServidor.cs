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
    // belongs to some remote server, and the first one this client is used with gets it.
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
            actual = delPropio(token) ? Propio : servidor != Propio ? servidor : Anterior;
        if (actual == servidor)
        {
            p.SetString("servidor", servidor);
            p.Save();
            return;
        }

        var guardadas = Leer(p);
        if (token.Length > 0) guardadas[actual] = Claves.Select(k => p.GetString(k)).ToArray();
        if (!guardadas.Remove(servidor, out var suya) && servidor != Propio) guardadas.Remove(Anterior, out suya);
        for (int i = 0; i < Claves.Length; i++)
        {
            if (suya != null) p.SetString(Claves[i], suya[i]);
            else p.DeleteKey(Claves[i]);
        }
        p.SetString("servidor", servidor);
        p.SetString("cuentas", JsonSerializer.Serialize(guardadas));
        p.Save();
    }

    static Dictionary<string, string[]> Leer(Preferences p)
    {
        try
        {
            var d = JsonSerializer.Deserialize<Dictionary<string, string[]>>(p.GetString("cuentas", "{}"));
            return d?.Where(kv => kv.Value is { Length: 3 }).ToDictionary() ?? new();
        }
        catch (JsonException)
        {
            return new();
        }
    }
}
