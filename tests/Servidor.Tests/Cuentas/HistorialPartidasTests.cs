using System.Text.Json;
using Pruebas.Compartidas;
using Servidor.Tests.Nodos;

namespace Servidor.Tests.Cuentas;

// The record of matches through the account interface: a real match to its end, seen by both its players, again
// after a restart; and `/yo`, which clients of before read, unchanged by it.
public class HistorialPartidasTests
{
    internal static async Task<JsonElement> Historial(ServidorLocal p, string token, int partidas)
    {
        var hasta = DateTime.UtcNow + ServidorLocal.Paciencia;
        while (true)
        {
            var (status, h) = await p.Post("/historial", $"{{\"token\":\"{token}\"}}");
            // A database too busy for the moment (a loaded machine) answers 503: asked again.
            if (status != 503) Assert.Equal(200, status);
            if (status == 200 && h.I("partidas") >= partidas) return h;
            Assert.True(DateTime.UtcNow < hasta, $"the record never reached {partidas} (last answer {status})");
            await Task.Delay(50);
        }
    }

    // Two friends and two bots in a private room, to one round's points.
    internal static async Task<(Mano ana, Mano bruno)> Sala(ServidorLocal a, ServidorLocal b, string ta, string tb)
    {
        var ana = new Mano();
        var bruno = new Mano();
        ana.Empezar(await a.Conectar(ta, "NUEVA"));
        var codigo = (await ana.Esperar(_ => true)).S("mesa");
        bruno.Empezar(await b.Conectar(tb, codigo));
        await ana.Esperar(e => e.GetProperty("nombres").GetArrayLength() == 2);
        await ana.C.Enviar("{\"t\":\"empezar\",\"bots\":1}");
        return (ana, bruno);
    }

    [Fact]
    public async Task Una_partida_terminada_queda_anotada_una_vez_para_cada_jugador_tambien_tras_reiniciar()
    {
        await using var p = await ServidorLocal.Iniciar(o => o.Meta = 1);
        var (ta, ca) = await p.Cuenta("Ana");
        var (tb, cb) = await p.Cuenta("Bruno");
        await p.Post("/amigos/agregar", $"{{\"token\":\"{ta}\",\"codigo\":\"{cb}\"}}");
        await p.Post("/amigos/aceptar", $"{{\"token\":\"{tb}\",\"codigo\":\"{ca}\"}}");
        var camposYo = (await p.Post("/yo", $"{{\"token\":\"{ta}\"}}")).cuerpo.EnumerateObject().Select(x => x.Name).ToArray();
        Assert.Equal(0, (await Historial(p, ta, 0)).I("partidas"));

        var (ana, bruno) = await Sala(p, p, ta, tb);
        var fin = await ana.Esperar(e => e.I("campeon") >= 0);
        var puntos = fin.A("puntos");
        var campeon = fin.I("campeon");
        var nombres = fin.GetProperty("nombres").EnumerateArray().Select(n => n.GetString()).ToArray();

        void Revisar(JsonElement h, string apodo)
        {
            var gano = nombres[campeon] == apodo ? 1 : 0;
            Assert.Equal((1, gano), (h.I("partidas"), h.I("ganadas")));
            var j = h.GetProperty("ultimas").EnumerateArray().Single();
            Assert.Equal((1, nombres[campeon], gano), (j.I("bots"), j.S("ganador"), j.I("gane")));
            Assert.Equal(apodo, nombres[j.I("yo")]);
            Assert.Equal(nombres, j.GetProperty("puestos").EnumerateArray().Select(x => x.S("apodo")));
            Assert.Equal(puntos, j.GetProperty("puestos").EnumerateArray().Select(x => x.I("puntos")));
            Assert.InRange(j.GetProperty("fecha").GetInt64(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 600, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
            // The friend's wins against this account.
            var otro = apodo == "Ana" ? "Bruno" : "Ana";
            var contra = h.GetProperty("amigos").EnumerateArray().Select(x => (x.S("codigo"), x.I("ganadas"))).ToArray();
            Assert.Equal(nombres[campeon] == otro ? [(otro == "Ana" ? ca : cb, 1)] : Array.Empty<(string, int)>(), contra);
        }

        Revisar(await Historial(p, ta, 1), "Ana");
        Revisar(await Historial(p, tb, 1), "Bruno");
        // The table goes on showing the result: passes after the end add nothing.
        await ana.C.Enviar("{\"t\":\"volver\"}");
        await Task.Delay(300);
        Revisar(await Historial(p, ta, 0), "Ana");
        foreach (var m in new[] { ana, bruno }) await m.C.DisposeAsync();

        await p.Reiniciar();
        Revisar(await Historial(p, ta, 0), "Ana");
        // What clients of before ask for answers as it did.
        Assert.Equal(camposYo, (await p.Post("/yo", $"{{\"token\":\"{ta}\"}}")).cuerpo.EnumerateObject().Select(x => x.Name));
        Assert.Equal(["codigo", "amigos", "solicitudes", "avisos", "salas"], camposYo);
        Assert.Equal(["codigo", "apodo", "enLinea", "jugando"],
            (await p.Post("/yo", $"{{\"token\":\"{ta}\"}}")).cuerpo.GetProperty("amigos")[0].EnumerateObject().Select(x => x.Name));
        Assert.Equal(401, (await p.Post("/historial", "{\"token\":\"otro\"}")).status);
    }

    // Each match of a table goes to the record under its own name, once per account; one whose record the store
    // could not take at its end (another program held the file) is still written after the rematch replaced it.
    [Fact]
    public async Task Cada_partida_de_una_revancha_queda_anotada_aunque_el_almacen_estuviera_ocupado_al_acabar()
    {
        // A short wait after each match: the table's last pass, at its closing, tries the record once more.
        await using var p = await ServidorLocal.Iniciar(o => (o.Meta, o.CierreSeg) = (1, 8));
        var (ta, _) = await p.Cuenta("Ana");
        var (tb, _) = await p.Cuenta("Bruno");
        var ana = new Mano();
        var bruno = new Mano();
        ana.Empezar(await p.Conectar(ta, "NUEVA"));
        bruno.Empezar(await p.Conectar(tb, (await ana.Esperar(_ => true)).S("mesa")));
        await ana.Esperar(e => e.GetProperty("nombres").GetArrayLength() == 2);

        using (var cerrojo = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={p.Datos};Pooling=False"))
        {
            cerrojo.Open();
            using (var c = cerrojo.CreateCommand())
            {
                c.CommandText = "BEGIN EXCLUSIVE";
                c.ExecuteNonQuery();
            }
            await ana.C.Enviar("{\"t\":\"empezar\",\"bots\":1}");
            await ana.Esperar(e => e.I("campeon") >= 0);
            // Give the table a pass at the record while the file is held.
            await Task.Delay(1500);
            foreach (var m in new[] { ana, bruno }) await m.C.Enviar("{\"t\":\"revancha\"}");
            await ana.Esperar(e => e.I("campeon") < 0 && e.I("empezada") == 1 && e.GetProperty("puntos").EnumerateArray().All(x => x.GetInt32() == 0));
        }

        var desde = DateTime.UtcNow;
        await ana.Esperar(e => e.I("campeon") >= 0, desde);
        foreach (var t in new[] { ta, tb })
        {
            var h = await Historial(p, t, 2);
            Assert.Equal(2, h.I("partidas"));
            Assert.Equal(2, h.GetProperty("ultimas").GetArrayLength());
        }
        foreach (var m in new[] { ana, bruno }) await m.C.DisposeAsync();
    }
}
