/*
 * Feeds broken and random server messages through the client's incoming queue and checks that the
 * game keeps going. Each entry pairs a connection number with a text, and running a frame makes
 * the client handle what is queued. The fuzz test alternates a text that can't be read with a
 * well-formed random snapshot and a numbered notice, counting the logged warnings. The second test
 * queues entries under an older connection number and expects them to be ignored.
 */
using System.Text;
using System.Text.Json;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class PumpFuzzTests
{
    const string Prefijo = "[Red] mensaje inválido: ";
    /// <summary>
    /// The last two are not real event kinds, so unknown and empty ones get exercised too.
    /// </summary>
    static readonly string[] Tipos = ["juega", "roba", "reversa", "atrapa", "baraja", "color", "salta", "ronda", "vorpa", "reto", "otro", ""];
    static readonly string[] Fases = ["turno", "color", "reto", "ronda", "fin", "", "x"];
    static readonly string[] Enteros = ["salir", "privada", "yo", "anfitrion", "espera", "empezada", "codigo", "arriba", "color", "turno",
        "dir", "mazo", "elige", "robada", "vulnerable", "ronda", "meta", "ganador", "ganados", "campeon", "repartidor", "seg"];
    static readonly string[] Listas = ["bots", "cartas", "puntos", "mano", "jugables", "avisos", "reveladas"];

    [Fact]
    public void Bad_texts_give_one_warning_each_and_the_pump_goes_on()
    {
        // A fixed seed makes each run produce the same texts, so a failure can be repeated.
        var azar = new Random(20240611);
        var c = new Cliente();
        var red = Red.I;
        using var registro = new Registro();
        int malos = 0;
        for (int ronda = 0; ronda < 1500; ronda++)
        {
            string bueno = Instantanea(azar);
            red.entrada.Enqueue((red.conexion, Malo(azar, bueno)));
            c.D.Frame();
            malos++;
            // Exactly one more warning than before: none would mean the bad text passed silently,
            // two that it was reported twice.
            Assert.Equal(malos, registro.Lineas.Length);

            // A random well-formed snapshot may still be refused further on; the next message is handled all the same.
            red.entrada.Enqueue((red.conexion, bueno));
            red.entrada.Enqueue((red.conexion, "{\"t\":\"error\",\"m\":\"" + ronda + "\"}"));
            c.D.Frame();
            // The round's number shows that this very notice was handled, not one left from an
            // earlier round.
            Assert.Equal(ronda.ToString(), c.J.aviso);
            // The random snapshot may have added a warning of its own, so the count starts afresh
            // from what is logged now.
            malos = registro.Lineas.Length;
        }
        Assert.All(registro.Lineas, l => Assert.StartsWith(Prefijo, l));
    }

    [Fact]
    public void Texts_and_the_closing_marker_of_an_earlier_connection_never_reach_the_game()
    {
        var c = new Cliente();
        var red = Red.I;
        c.J.Recibir(Cliente.Partida());
        // One less than the current number stands for the previous connection. Its closing marker
        // must not take the player off the table, hence the check of the screen as well as the
        // notice.
        red.entrada.Enqueue((red.conexion - 1, "{\"t\":\"error\",\"m\":\"viejo\"}"));
        red.entrada.Enqueue((red.conexion - 1, Red.Marca));
        red.entrada.Enqueue((red.conexion, "{\"t\":\"error\",\"m\":\"actual\"}"));
        c.D.Frame();
        Assert.Equal(("actual", Pantalla.Mesa), (c.J.aviso, c.J.pantalla));
    }

    // A text that cannot be read: cut short, mangled, of a wrong type, or random.
    static string Malo(Random azar, string bueno)
    {
        while (true)
        {
            // Values 2 and 3 both fall to the default, so half the draws are random or mutated
            // text.
            switch (azar.Next(4))
            {
                case 0:
                    // The upper bound is exclusive, so the final brace is always lost and the cut
                    // text can't parse; a length of 0 gives an empty text.
                    return bueno[..azar.Next(bueno.Length)];
                case 1:
                    var campo = Enteros[azar.Next(Enteros.Length)];
                    // Each is valid JSON but no plain 32-bit integer: 3000000000 exceeds
                    // 2147483647, and -2147483649 is one below the minimum.
                    string[] valores = ["1.5", "\"7\"", "true", "3000000000", "-2147483649", "[1]", "{}", "1e2"];
                    return "{\"t\":\"estado\",\"" + campo + "\":" + valores[azar.Next(valores.Length)] + "}";
                default:
                    var t = azar.Next(2) == 0 ? Aleatorio(azar) : Mutado(azar, bueno);
                    // A mutation may hit only the inside of a string and leave a readable object;
                    // such a text isn't surely bad, so another is drawn.
                    if (!EsObjeto(t)) return t;
                    break;
            }
        }
    }

    static bool EsObjeto(string t)
    {
        try
        {
            using var d = JsonDocument.Parse(t);
            // Text such as 7 or [] parses but is no object, so it counts as unreadable for a
            // message.
            return d.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static string Aleatorio(Random azar)
    {
        const string alfabeto = "{}[]\":,0123456789.-eEtrufalsn \\ñ";
        var sb = new StringBuilder();
        for (int i = azar.Next(40); i > 0; i--) sb.Append(alfabeto[azar.Next(alfabeto.Length)]);
        return sb.ToString();
    }

    static string Mutado(Random azar, string bueno)
    {
        var cs = bueno.ToCharArray();
        // Overwrites one to three characters, mostly with JSON punctuation, which keeps the length
        // but tends to break the structure.
        for (int i = azar.Next(1, 4); i > 0; i--) cs[azar.Next(cs.Length)] = "{}[]\":,x"[azar.Next(8)];
        return new string(cs);
    }

    // A well-formed snapshot with random values of the right types, seats and counts out of range included.
    static string Instantanea(Random azar)
    {
        // A quarter each: -2 to 4 around the seat numbers, 0 to 79, the smallest integer, and any
        // non-negative one.
        int Entero() => azar.Next(4) switch { 0 => azar.Next(-2, 5), 1 => azar.Next(0, 80), 2 => int.MinValue, _ => azar.Next() };
        // Picks single chars, so it may take half of the emoji's pair; serializing escapes quotes
        // and backslashes and keeps the JSON well formed.
        string Texto() => JsonSerializer.Serialize(new string(Enumerable.Range(0, azar.Next(8)).Select(_ => "aZñ\"\\😀 7"[azar.Next(9)]).ToArray()));
        var sb = new StringBuilder("{\"t\":\"estado\",\"fase\":\"").Append(Fases[azar.Next(Fases.Length)]).Append('"');
        // Each field is present two times in three, so absent ones are covered too; salir is left
        // out of every snapshot.
        foreach (var campo in Enteros)
            if (campo != "salir" && azar.Next(3) > 0) sb.Append(",\"").Append(campo).Append("\":").Append(campo == "empezada" ? azar.Next(2) : Entero());
        foreach (var lista in Listas)
            sb.Append(",\"").Append(lista).Append("\":[").AppendJoin(',', Enumerable.Range(0, azar.Next(6)).Select(_ => Entero())).Append(']');
        sb.Append(",\"nombres\":[").AppendJoin(',', Enumerable.Range(0, azar.Next(5)).Select(_ => Texto())).Append(']');
        // An unknown field with nested values and a null has to be skipped without disturbing the
        // events after it.
        sb.Append(",\"desconocido\":{\"a\":[1,{\"b\":null}]},\"ev\":[");
        sb.AppendJoin(',', Enumerable.Range(0, azar.Next(5)).Select(_ =>
            $"{{\"k\":\"{Tipos[azar.Next(Tipos.Length)]}\",\"j\":{Entero()},\"c\":{Entero()},\"n\":{Entero()},\"por\":{Entero()},\"de\":{Entero()},\"culpable\":{azar.Next(2)},\"dir\":{Entero()}}}"));
        return sb.Append("]}").ToString();
    }
}
