/*
 * Replays recorded messages through LectorEstado, Cuenta and Comandos and compares the results, as
 * text, with recorded ones. Snapshots and account answers are parsed, serialised again with
 * Volcado and handed to Comparar, one line per message. With GRABAR_CABLE=1 Comparar rewrites the
 * expected file and returns without comparing, so such a run proves nothing about those two. The
 * commands are compared in either mode.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace ColorVorpa.Tests;

// What the client made of each recorded server message before it read them through the shared protocol,
// recorded once (GRABAR_CABLE=1 writes the files again): every field of every snapshot and account answer.
public class CableGrabadoTests
{
    static string Carpeta => Path.Combine(AppContext.BaseDirectory, "Cable");
    /// <summary>
    /// Recordings go four levels above the test binaries, into Compartido/Cable, while Leer reads
    /// the Cable folder beside the binaries; a new recording counts only once it is copied there.
    /// </summary>
    static string Fuente => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../Compartido/Cable"));
    // Every field, null or not.
    static readonly JsonSerializerOptions Volcado = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { t => { foreach (var c in t.Properties) c.ShouldSerialize = null; } } },
    };
    static bool Grabando => Environment.GetEnvironmentVariable("GRABAR_CABLE") == "1";

    /// <summary>
    /// Dropping empty entries keeps the final line break from counting as one more message.
    /// </summary>
    static string[] Leer(string archivo)
    {
        using var gz = new GZipStream(File.OpenRead(Path.Combine(Carpeta, archivo)), CompressionMode.Decompress);
        using var r = new StreamReader(gz, Encoding.UTF8);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    static void Comparar(string archivo, string[] hoy)
    {
        if (Grabando)
        {
            using var gz = new GZipStream(File.Create(Path.Combine(Fuente, archivo)), CompressionLevel.SmallestSize);
            // Disposed before gz, in reverse order of declaration, so buffered text reaches the
            // compressor before it closes.
            using var w = new StreamWriter(gz, new UTF8Encoding(false));
            foreach (var l in hoy) w.Write(l + "\n");
            return;
        }
        var antes = Leer(archivo);
        // Checked first, so a lost or extra message fails here and the loop cannot index past the
        // recorded lines.
        Assert.Equal(antes.Length, hoy.Length);
        for (var i = 0; i < hoy.Length; i++) Assert.True(antes[i] == hoy[i], $"mensaje {i}:\n{antes[i]}\n{hoy[i]}");
    }

    [Fact]
    public void Cada_instantanea_se_lee_como_antes() =>
        Comparar("instantaneas-leidas.txt.gz", Leer("instantaneas.txt.gz").Select(m => JsonSerializer.Serialize(LectorEstado.Leer(m), Volcado)).ToArray());

    // Each command as the client wrote it by hand before.
    [Fact]
    public void Cada_comando_sale_como_antes()
    {
        foreach (var linea in File.ReadAllLines(Path.Combine(Carpeta, "comandos-cliente.txt")))
        {
            // A line is a name with its arguments, a tab, and the expected text. "jugar 77" splits
            // on the space and calls TextoJugar(77); for "empezar", only "1" gives true. An
            // unknown name throws, so no recorded line goes unchecked.
            var (nombre, texto) = (linea.Split('\t')[0], linea.Split('\t')[1]);
            Assert.Equal(texto, nombre.Split(' ') switch
            {
                ["robar"] => Comandos.TextoRobar,
                ["pasar"] => Comandos.TextoPasar,
                ["vorpa"] => Comandos.TextoVorpa,
                ["retar"] => Comandos.TextoRetar,
                ["aceptar"] => Comandos.TextoAceptar,
                ["volver"] => Comandos.TextoVolver,
                ["salir"] => Comandos.TextoSalir,
                ["jugar", var c] => Comandos.TextoJugar(int.Parse(c)),
                ["color", var c] => Comandos.TextoColor(int.Parse(c)),
                ["atrapar", var j] => Comandos.TextoAtrapar(int.Parse(j)),
                ["empezar", var b] => Comandos.TextoEmpezar(b == "1"),
                _ => throw new InvalidDataException(nombre),
            });
        }
    }

    [Fact]
    public void Cada_respuesta_de_cuenta_se_lee_como_antes()
    {
        // Line order is fixed: 0 is a created account, 1 an error detail, 2 and 3 are read as Yo,
        // 4 and 5 as Lista.
        var respuestas = File.ReadAllLines(Path.Combine(Carpeta, "respuestas-cuenta.txt"));
        string[] hoy =
        [
            JsonSerializer.Serialize(Cuenta.Leer<Creada>(respuestas[0], Rutas.Cuenta), Volcado),
            Cuenta.Detalle(respuestas[1]) ?? "",
            .. respuestas[2..4].Select(r => JsonSerializer.Serialize(Cuenta.Leer<Yo>(r, Rutas.Yo), Volcado)),
            .. respuestas[4..6].Select(r => JsonSerializer.Serialize(Cuenta.Leer<Lista>(r, Rutas.Jugadores), Volcado)),
        ];
        Comparar("respuestas-cuenta-leidas.txt.gz", hoy);
    }
}
