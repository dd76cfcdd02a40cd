using System.IO.Compression;
using System.Text;
using Servidor.Mesas;
using Mensajes = Protocolo.Mensajes;
using Servidor.Reglas;

namespace Servidor.Tests.Protocolo;

// What the server put on the wire before its messages were written through the shared protocol, recorded once
// (GRABAR_CABLE=1 writes the files again): the writer must still give the same bytes, message for message.
public class CableGrabadoTests
{
    static string Carpeta => Path.Combine(AppContext.BaseDirectory, "Cable");
    static string Fuente => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../Compartido/Cable"));

    // A full match of three seats seen by every seat after every step, with the waiting room before it, names that
    // need escaping, idle seats, a private table, and the error and update notices.
    public static IEnumerable<string> Salidas()
    {
        var instantanea = new Instantanea();
        string[] nombres = ["Ñandú \"Rojo\"", "Orlek\\<b>&'", "Bot 3"];
        bool[] bots = [false, false, true];
        var sec = 0;
        for (var n = 1; n <= 3; n++)
            for (var yo = -1; yo < n; yo++)
                yield return Texto(instantanea.Estado(new Instantanea.Vista("AB7K", ++sec, n == 2, 4000 + n, n - 1, 30 - n, n * 7,
                    nombres[..n], bots[..n], new bool[n], null, []), yo));
        var pasos = 0;
        var partida = Simulacion.JugarPartida(3, 500, 0xC0FFEE, p =>
        {
            pasos++;
            bool[] ausentes = [pasos % 7 == 0, pasos % 5 == 0, false];
            var vista = new Instantanea.Vista("AB7K", ++sec, pasos % 11 == 0, 4003, 0, 0, pasos % 30, nombres, bots, ausentes, p, p.Eventos.ToArray());
            for (var yo = 0; yo < 3; yo++) Registro.Add(Texto(instantanea.Estado(vista, yo)));
        });
        foreach (var m in Registro) yield return m;
        Registro.Clear();
        // A colour to choose and an event with every field set, which bots alone never reach.
        var eligiendo = Arbitro.Nueva(2, 500, 7);
        eligiendo.Fase = Fase.Color;
        eligiendo.Elige = 1;
        yield return Texto(instantanea.Estado(new Instantanea.Vista("ZZ99", int.MaxValue, true, 9999, 1, 0, 0, ["Uno", "Dos"], [false, false],
            [false, true], eligiendo, [new Ev("atrapa", 1, 77, 2, 0, 1, 1, 20, -1, 3)]), 1));
        yield return Texto(Mensajes.Error("No es tu turno"));
        yield return Texto(Mensajes.Error("La sala se cerró: \"nadie\" empezó", salir: true));
        yield return Texto(Mensajes.Error("Tu cuenta no es válida: crea una nueva", salir: true, cuenta: true));
        yield return Texto(Mensajes.Actualiza);
        GC.KeepAlive(partida);
    }

    [ThreadStatic] static List<string>? registro;
    static List<string> Registro => registro ??= [];

    static string Texto(byte[] b) => Encoding.UTF8.GetString(b);

    public static string[] Leer(string archivo)
    {
        using var gz = new GZipStream(File.OpenRead(Path.Combine(Carpeta, archivo)), CompressionMode.Decompress);
        using var r = new StreamReader(gz, Encoding.UTF8);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    static void Grabar(string archivo, IEnumerable<string> lineas)
    {
        Directory.CreateDirectory(Fuente);
        using var gz = new GZipStream(File.Create(Path.Combine(Fuente, archivo)), CompressionLevel.SmallestSize);
        using var w = new StreamWriter(gz, new UTF8Encoding(false));
        foreach (var l in lineas) w.Write(l + "\n");
    }

    [Fact]
    public void Las_instantaneas_salen_byte_a_byte_como_antes()
    {
        var hoy = Salidas().ToArray();
        if (Environment.GetEnvironmentVariable("GRABAR_CABLE") == "1") { Grabar("instantaneas.txt.gz", hoy); return; }
        var grabadas = Leer("instantaneas.txt.gz");
        Assert.Equal(grabadas.Length, hoy.Length);
        for (var i = 0; i < hoy.Length; i++) Assert.True(grabadas[i] == hoy[i], $"mensaje {i}:\n{grabadas[i]}\n{hoy[i]}");
        // The recording covers every kind of field a snapshot carries.
        foreach (var campo in new[] { "\"ausente\":[1", "\"sec\":", "\"mesa\":\"AB7K\"", "\"meta\":500", "\"k\":\"vorpa\"", "\"fase\":\"color\"",
                     "\"fase\":\"reto\"", "\"fase\":\"ronda\"", "\"fase\":\"fin\"", "\"privada\":1", "\"robada\":0", "\"reveladas\":[-1" })
            Assert.Contains(grabadas, g => g.Contains(campo));
    }
}
