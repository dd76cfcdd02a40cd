/*
 * Turns today's behaviour into lines of text and compares them with files recorded earlier. Textos
 * feeds LectorComando through Leido, one line per command text, while Respuestas serializes sample
 * account answers with the server's JSON context; both end in Comparar, which either checks the
 * lines or rewrites the file. The client's own texts come from the second tab-separated column of
 * comandos-cliente.txt, which is only read here.
 */
using System.Text;
using System.Text.Json;
using Protocolo;
using Servidor.Mesas;
using JugadorLista = Protocolo.Jugador;

namespace Servidor.Tests.Protocolo;

// How the server read each command and wrote each account answer before both went through the shared protocol,
// recorded once (GRABAR_CABLE=1 writes the files again).
public class ComandosGrabadosTests
{
    static string Carpeta => Path.Combine(AppContext.BaseDirectory, "Cable");
    /// <summary>
    /// Comparisons read the copy beside the test binaries, but recording writes to the source tree,
    /// four levels up from the output folder. New recordings must reach Carpeta before a comparison
    /// sees them.
    /// </summary>
    static string Fuente => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../Compartido/Cable"));

    // Every text the client sends, then texts no client sends: malformed, mistyped, with fields missing or extra.
    static IEnumerable<string> Textos() =>
        File.ReadAllLines(Path.Combine(Carpeta, "comandos-cliente.txt")).Select(l => l.Split('\t')[1]).Concat(
        [
            """{"t":"jugar","c":5,"color":2}""", """{"c":5,"t":"jugar"}""", """{"t":"jugar"}""", """{"t":"jugar","c":null}""",
            """{"t":"jugar","c":1.5}""", """{"t":"jugar","c":"5"}""", """{"t":"jugar","c":99999999999}""", """{"t":"color"}""",
            """{"t":"atrapar"}""", """{"t":"empezar"}""", """{"t":"x"}""", """{"t":1}""", """{"t":null}""", """{"T":"robar"}""",
            """{"t":"robar","t":"pasar"}""", """{"t":"robar"} x""", """{"t":"robar"}{}""", "[]", "null", "", "{", "5",
            """{"t":"robar","x":{"a":[1,2,{"b":3}]}}""", """{"t":"robar","x":[[[[[[[[[[1]]]]]]]]]]}""", """{"t":"pasar","c":"x"}""",
            """{"t":"jugar","c":-3,"j":true}""", """{"t":"atrapar","j":2,"bots":7}""", "{\"t\":\"vorpa\" }", """ {"t":"retar"}""",
            """{"t":"rob\u0061r"}""", """{"\u0074":"pasar"}""", """{"t":"robar","t":null}""", """{"t":"jugar","c":1,"c":"2"}""",
            """{"t":"jugar","c":1,"c":2}""", """{"t":"\ud800"}""", """{"t":"robar","\ud800":1}""", """{"t":"robar","x":"\ud800"}""",
            """{"t":""}""", """{"t":"robar","x":[[[[[[1]]]]]]}""", """{"t":"robar","x":[[[[[[[1]]]]]]]}""", """{"t":"robar"}]""",
        ]);

    /// <summary>
    /// A command is recorded by its ToString, so changing how Comando prints breaks the comparison
    /// even if reading is unchanged. A rejected text becomes, for instance, "error: Mensaje no
    /// válido".
    /// </summary>
    static string Leido(string texto)
    {
        var (comando, error) = LectorComando.Leer(Encoding.UTF8.GetBytes(texto));
        return comando?.ToString() ?? "error: " + error;
    }

    // Answers of the account interface as the server writes them.
    static IEnumerable<string> Respuestas()
    {
        var op = ContextoCuentas.Servidor;
        // The accents, quotes, slash and plus sign pin down how the serializer escapes text, not
        // just which fields it writes.
        yield return JsonSerializer.Serialize(new Creada { codigo = "K7Q2X", token = "tok/en+=", apodo = "Ñandú \"Rojo\"" }, op.Creada);
        yield return JsonSerializer.Serialize(new Error { detail = "La petición es demasiado grande" }, op.Error);
        yield return JsonSerializer.Serialize(new Yo
        {
            codigo = "K7Q2X",
            amigos = [new() { codigo = "A1", apodo = "Orlek", enLinea = 1 }, new() { codigo = "B2", apodo = "Zé", enLinea = 1, jugando = 1 }],
            solicitudes = [new() { codigo = "C3", apodo = "Mía" }],
            avisos = [new() { id = 123456, texto = "Mantenimiento <hoy>", tipo = "info" }],
            salas = [new() { apodo = "Orlek", mesa = "AB7K" }],
            mesa = "QW12",
        }, op.Yo);
        // Empty lists and an unset mesa, beside the full answer above, fix how absent values are
        // written.
        yield return JsonSerializer.Serialize(new Yo { codigo = "K7Q2X", amigos = [], solicitudes = [], avisos = [], salas = [] }, op.Yo);
        yield return JsonSerializer.Serialize(new Lista
        {
            jugadores = [new JugadorLista { codigo = "A1", apodo = "Orlek", enLinea = 1, hace = 30 }, new JugadorLista { codigo = "B2", apodo = "Zé", hace = -1, enviada = 1 }],
        }, op.Lista);
        yield return JsonSerializer.Serialize(new Lista { jugadores = [] }, op.Lista);
    }

    static void Comparar(string archivo, string[] hoy)
    {
        // When recording, nothing is asserted: the test passes whatever the lines say, so the
        // changed files need reading.
        if (Environment.GetEnvironmentVariable("GRABAR_CABLE") == "1")
        {
            File.WriteAllLines(Path.Combine(Fuente, archivo), hoy);
            return;
        }
        // Order and number count as well as content. A text added to Textos fails here until the
        // file is recorded again, and no entry may contain a line break, since the file is read
        // back by lines.
        Assert.Equal(File.ReadAllLines(Path.Combine(Carpeta, archivo)), hoy);
    }

    /// <summary>
    /// Each line keeps the text before its result, so a mismatch shows which command was read
    /// differently.
    /// </summary>
    [Fact]
    public void Cada_comando_se_lee_como_antes() =>
        Comparar("comandos-leidos.txt", Textos().Select(t => t + "\t" + Leido(t)).ToArray());

    // Not UTF-8 inside `t`: malformed, not an unknown command.
    [Fact]
    public void Un_texto_que_no_es_utf8_no_es_un_comando() =>
        Assert.Equal("Mensaje no válido", LectorComando.Leer([.. "{\"t\":\""u8, 0xFF, .. "\"}"u8]).error);

    [Fact]
    public void Cada_respuesta_de_cuenta_sale_como_antes() => Comparar("respuestas-cuenta.txt", Respuestas().ToArray());
}
