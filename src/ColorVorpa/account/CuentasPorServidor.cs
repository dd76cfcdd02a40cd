// One account per game server. The keys "token", "codigo" and "apodo_cuenta" hold the account of the
// server this run talks to, and "servidor" says which one that is; the accounts of other servers wait
// under "cuentas", so a token only ever goes to the server that issued it. A server pinned by its
// certificate is its address and its fingerprint: the same host and port with another fingerprint is
// another server, and does not get the first one's token.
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
    const string Pin = "#sha256=";

    /// <summary>The key of a server's account: its address, and its pinned fingerprint when it has one.</summary>
    public static string Clave(string direccion, string? huella) => huella is null ? direccion : direccion + Pin + huella;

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
        Heredar(p, servidor, ref actual);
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

    // Accounts stored before fingerprints were part of the key sit under the bare address. Each such
    // address is noted once; the first fingerprint used with it takes its account, and no other ever does.
    static void Heredar(Preferences p, string servidor, ref string actual)
    {
        if (p.GetString("cuentas_por_huella") != "1")
        {
            var sueltas = Leer(p).Keys.ToHashSet();
            if (p.GetString("token").Length > 0 && actual.Length > 0) sueltas.Add(actual);
            sueltas.RemoveWhere(k => !k.StartsWith("https://", StringComparison.Ordinal) || k.Contains('#'));
            p.SetString("sin_huella", JsonSerializer.Serialize(sueltas));
            p.SetString("cuentas_por_huella", "1");
        }
        var i = servidor.IndexOf(Pin, StringComparison.Ordinal);
        if (i < 0) return;
        var sinHuella = Json<HashSet<string>>(p, "sin_huella") ?? new();
        var suelta = servidor[..i];
        if (!sinHuella.Remove(suelta)) return;
        p.SetString("sin_huella", JsonSerializer.Serialize(sinHuella));
        var guardadas = Leer(p);
        if (guardadas.ContainsKey(servidor) || actual == servidor) return;
        if (actual == suelta)
        {
            actual = servidor;
            p.SetString("servidor", servidor);
        }
        else if (guardadas.Remove(suelta, out var cuenta))
        {
            guardadas[servidor] = cuenta;
            p.SetString("cuentas", JsonSerializer.Serialize(guardadas));
        }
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
