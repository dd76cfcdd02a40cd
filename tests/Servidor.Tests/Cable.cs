/*
 * Checks one "estado" message at a time: first the exact field names and their order, then the
 * values allowed in the current phase, and last the card counts against the previous message. The
 * last step relies on state kept between calls, so an instance must see the messages of one
 * connection, in order and without gaps. A message from before the match starts is checked only in
 * part and leaves that state untouched.
 */
using System.Text.Json;
using Pruebas.Compartidas;

namespace Servidor.Tests;

// The wire rules every "estado" message must keep, and the bookkeeping that shows each event arrives once.
internal sealed class Cable
{
    /// <summary>
    /// Order counts, as names are compared as a sequence. Validar also cuts this list after its
    /// first 16 entries, so "bots" must stay the sixteenth.
    /// </summary>
    static readonly string[] Campos =
    [
        "t", "sec", "m", "mesa", "fase", "nombre", "salir", "privada", "yo", "anfitrion", "espera", "empezada", "codigo", "cuenta",
        "nombres", "bots", "cartas", "puntos", "mano", "jugables", "avisos", "reveladas", "arriba", "color", "turno", "dir",
        "mazo", "elige", "robada", "vulnerable", "ronda", "meta", "ganador", "ganados", "campeon", "repartidor", "seg", "ev",
    ];
    static readonly string[] CamposEv = ["k", "j", "c", "n", "por", "de", "culpable", "pts", "dir", "ronda"];
    static readonly string[] Fases = ["turno", "color", "reto", "ronda", "fin"];

    /// <summary>
    /// Counts per seat from the last started message, null until there is one; they are comparable
    /// only within the round stored beside them.
    /// </summary>
    int[]? cartas;
    int ronda = -1;
    public int Mensajes;

    public void Validar(JsonElement e)
    {
        Mensajes++;
        // A started match also says which seats a bot plays for an idle player, right after `bots`.
        var campos = e.I("empezada") == 0 ? Campos : [.. Campos[..16], "ausente", .. Campos[16..]];
        // A private room also gives its options, right after `meta`.
        if (e.I("privada") == 1)
        {
            // Searched for because "ausente" may already have shifted the list: the insertion
            // index is 32 before the match starts and 33 after.
            var meta = Array.IndexOf(campos, "meta") + 1;
            campos = [.. campos[..meta], "tiempo", "rellenar", .. campos[meta..]];
        }
        // A decided match's table waits for a rematch, and says who is ready, right after `seg`.
        if (e.S("fase") == "fin")
        {
            var seg = Array.IndexOf(campos, "seg") + 1;
            campos = [.. campos[..seg], "revancha", "listos", .. campos[seg..]];
        }
        Assert.Equal(campos, e.EnumerateObject().Select(p => p.Name));
        Assert.Equal("estado", e.S("t"));
        var n = e.GetProperty("nombres").GetArrayLength();
        var yo = e.I("yo");
        Assert.InRange(yo, 0, n - 1);
        foreach (var porAsiento in e.S("fase") == "fin" ? ["bots", "cartas", "puntos", "avisos", "listos"] : new[] { "bots", "cartas", "puntos", "avisos" })
            Assert.Equal(n, e.GetProperty(porAsiento).GetArrayLength());
        Assert.InRange(e.I("seg"), 0, 3600);
        if (e.I("empezada") == 0)
        {
            Assert.InRange(n, 1, 4);
            foreach (var ninguno in new[] { "turno", "elige", "robada", "vulnerable", "ganador", "campeon" }) Assert.Equal(-1, e.I(ninguno));
            return;
        }

        Assert.InRange(n, 2, 4);
        var ausente = e.A("ausente");
        Assert.Equal(n, ausente.Length);
        // A seat marked absent must also be marked as a bot; a bot seat need not be absent.
        for (var s = 0; s < n; s++)
            if (ausente[s] == 1) Assert.Equal(1, e.A("bots")[s]);
        var fase = e.S("fase");
        Assert.Contains(fase, Fases);
        var enJuego = fase is "turno" or "color" or "reto";
        Asiento(e.I("turno"), n, puedeSerNinguno: !enJuego);
        if (enJuego) Assert.True(e.I("turno") >= 0);
        Asiento(e.I("elige"), n, puedeSerNinguno: fase != "color");
        if (fase == "color") Assert.True(e.I("elige") >= 0);
        Asiento(e.I("vulnerable"), n, true);
        Asiento(e.I("ganador"), n, puedeSerNinguno: fase is not ("ronda" or "fin"));
        Asiento(e.I("campeon"), n, puedeSerNinguno: fase != "fin");
        Assert.True(e.I("robada") >= -1);
        Assert.Contains(e.I("dir"), new[] { 1, -1 });

        var mano = e.A("mano");
        var jugables = e.A("jugables");
        Assert.Equal(e.A("cartas")[yo], mano.Length);
        // Removing each playable card from a copy respects duplicates: a hand of 5, 5, 7 allows
        // two playable 5s, but a third fails.
        var resto = mano.ToList();
        foreach (var c in jugables) Assert.True(resto.Remove(c), "jugables must be taken from mano");
        if (e.I("turno") != yo || fase != "turno") Assert.Empty(jugables);
        // After drawing on their own turn, the player may play that drawn card and no other.
        if (e.I("robada") >= 0 && e.I("turno") == yo) Assert.Equal([e.I("robada")], jugables);
        var reveladas = e.A("reveladas");
        if (enJuego) Assert.Empty(reveladas);
        else Assert.Equal(n - 1, reveladas.Count(c => c < 0));

        var ev = e.GetProperty("ev").EnumerateArray().ToArray();
        foreach (var x in ev)
        {
            Assert.Equal(CamposEv, x.EnumerateObject().Select(p => p.Name));
            foreach (var seat in new[] { "j", "por", "de" }) Asiento(x.I(seat), n, true);
        }

        // Card counts move only by the events of this very message: a lost or repeated event breaks the sum.
        var ahora = e.A("cartas");
        // Skipped for the first started message and whenever the round changes, since the events
        // do not explain a new deal.
        if (cartas is not null && ronda == e.I("ronda"))
        {
            // From counts 7 and 5, a "juega" by seat 0 and a "roba" of 2 by seat 1 must give 6 and
            // 7.
            var esperado = (int[])cartas.Clone();
            foreach (var x in ev)
                switch (x.S("k"))
                {
                    case "juega": esperado[x.I("j")]--; break;
                    case "roba": esperado[x.I("j")] += x.I("n"); break;
                    case "atrapa": esperado[x.I("j")] += 2; break;
                    // Four cards go to seat `de` when `culpable` is 1, otherwise six go to seat
                    // `j`.
                    case "reto":
                        if (x.I("culpable") == 1) esperado[x.I("de")] += 4;
                        else esperado[x.I("j")] += 6;
                        break;
                }
            Assert.Equal(esperado, ahora);
        }
        cartas = ahora;
        ronda = e.I("ronda");
    }

    /// <summary>
    /// Accepts -1 only where the caller allows no seat; any other value must lie from 0 to n - 1.
    /// </summary>
    static void Asiento(int s, int n, bool puedeSerNinguno)
    {
        if (puedeSerNinguno && s == -1) return;
        Assert.InRange(s, 0, n - 1);
    }
}
