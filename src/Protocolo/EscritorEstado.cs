/*
 * Turns one seat's view of the table into UTF-8 JSON that LectorEstado can read back by field
 * name. Escribir resets the shared buffer and writer, streams scalars, lists and events in a fixed
 * order, then flushes and copies the bytes out. Since those two fields are shared state, one
 * instance must not run two calls at once. Field order matters too: Mensajes finds the sequence
 * number near the start and cuts the event array out by position.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Protocolo;

// Writes snapshots, one table at a time: the buffer and the JSON writer are reused from one snapshot to the next,
// and every field name is encoded once for the process.
public sealed class EscritorEstado
{
    /// <summary>
    /// Leaves accented letters and characters such as &lt; or &amp; unescaped, so the result is
    /// meant as JSON, not for pasting into HTML. Mensajes and Reacciones write with the same
    /// options.
    /// </summary>
    internal static readonly JsonWriterOptions Opciones = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// 1024 is only the starting capacity; the buffer grows for a larger snapshot and keeps that
    /// size afterwards.
    /// </summary>
    readonly ArrayBufferWriter<byte> buffer = new(1024);
    readonly Utf8JsonWriter w;

    public EscritorEstado() => w = new Utf8JsonWriter(buffer, Opciones);

    // The numbers and texts come from `e` (its lists are not read), the lists from `l`.
    public byte[] Escribir<TEv>(Estado e, scoped in Listas<TEv> l) where TEv : IEvento
    {
        // Rewinds without releasing memory. Together with the writer's reset it also drops
        // whatever a call that threw midway left behind.
        buffer.ResetWrittenCount();
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteString(N.t, e.t);
        // Must stay right after `t`: Mensajes.Secuencia looks only at the first five tokens, where
        // this name is the fourth (brace, `t`, its value, `sec`). Further back, it would report 0.
        w.WriteNumber(N.sec, e.sec);
        w.WriteString(N.m, e.m);
        w.WriteString(N.mesa, e.mesa);
        w.WriteString(N.fase, e.fase);
        w.WriteString(N.nombre, e.nombre);
        w.WriteNumber(N.salir, e.salir);
        w.WriteNumber(N.privada, e.privada);
        w.WriteNumber(N.yo, e.yo);
        w.WriteNumber(N.anfitrion, e.anfitrion);
        w.WriteNumber(N.espera, e.espera);
        w.WriteNumber(N.empezada, e.empezada);
        w.WriteNumber(N.codigo, e.codigo);
        w.WriteNumber(N.cuenta, e.cuenta);
        w.WriteStartArray(N.nombres);
        foreach (var nombre in l.nombres) w.WriteStringValue(nombre);
        w.WriteEndArray();
        Lista(N.bots, l.bots);
        // Before the start the field is missing altogether, and the reader keeps its empty array,
        // so a client cannot count on one entry per seat.
        if (e.empezada != 0) Lista(N.ausente, l.ausente);
        Lista(N.cartas, l.cartas);
        Lista(N.puntos, l.puntos);
        Lista(N.mano, l.mano);
        Lista(N.jugables, l.jugables);
        Lista(N.avisos, l.avisos);
        Lista(N.reveladas, l.reveladas);
        w.WriteNumber(N.arriba, e.arriba);
        w.WriteNumber(N.color, e.color);
        w.WriteNumber(N.turno, e.turno);
        w.WriteNumber(N.dir, e.dir);
        w.WriteNumber(N.mazo, e.mazo);
        w.WriteNumber(N.elige, e.elige);
        w.WriteNumber(N.robada, e.robada);
        w.WriteNumber(N.vulnerable, e.vulnerable);
        w.WriteNumber(N.ronda, e.ronda);
        w.WriteNumber(N.meta, e.meta);
        // Only tables with room options send them, so every other snapshot keeps its bytes.
        if (e.tiempo > 0)
        {
            w.WriteNumber(N.tiempo, e.tiempo);
            // Goes out even when 0, as long as `tiempo` is positive: 30 and 0 give
            // "tiempo":30,"rellenar":0.
            w.WriteNumber(N.rellenar, e.rellenar);
        }
        w.WriteNumber(N.ganador, e.ganador);
        w.WriteNumber(N.ganados, e.ganados);
        w.WriteNumber(N.campeon, e.campeon);
        w.WriteNumber(N.repartidor, e.repartidor);
        w.WriteNumber(N.seg, e.seg);
        // Only a table waiting for a rematch says so: every other snapshot keeps its bytes.
        if (e.revancha != 0)
        {
            w.WriteNumber(N.revancha, e.revancha);
            Lista(N.listos, l.listos);
        }
        // Written even without events, as the two bytes [], which Mensajes.ConEventos takes to
        // mean there is nothing to hand over.
        w.WriteStartArray(N.ev);
        foreach (ref readonly var v in l.ev)
        {
            w.WriteStartObject();
            w.WriteString(N.k, v.k);
            // Seats that do not apply go out as -1 instead of being skipped: a missing number
            // reads as 0, which is a real seat.
            w.WriteNumber(N.j, v.j);
            w.WriteNumber(N.c, v.c);
            w.WriteNumber(N.n, v.n);
            w.WriteNumber(N.por, v.por);
            w.WriteNumber(N.de, v.de);
            w.WriteNumber(N.culpable, v.culpable);
            w.WriteNumber(N.pts, v.pts);
            w.WriteNumber(N.dir, v.dir);
            w.WriteNumber(N.ronda, v.ronda);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        // The writer holds back its last bytes until flushed; without this the copy below would
        // lack the end of the JSON.
        w.Flush();
        // A copy, because the next call overwrites the buffer while this array may still be in
        // use.
        return buffer.WrittenSpan.ToArray();
    }

    void Lista(JsonEncodedText nombre, ReadOnlySpan<int> valores)
    {
        w.WriteStartArray(nombre);
        foreach (var x in valores) w.WriteNumberValue(x);
        w.WriteEndArray();
    }

    /// <summary>
    /// Flags travel as numbers because Estado declares them int[], which would reject JSON
    /// booleans: true, false becomes [1,0].
    /// </summary>
    void Lista(JsonEncodedText nombre, ReadOnlySpan<bool> valores)
    {
        w.WriteStartArray(nombre);
        foreach (var x in valores) w.WriteNumberValue(x ? 1 : 0);
        w.WriteEndArray();
    }

    // The snapshot's field names, encoded once.
    static class N
    {
        /// <summary>
        /// Each text must equal its Estado or Ev field, case included; the reader skips a misspelt
        /// name silently and leaves that field at its default.
        /// </summary>
        public static readonly JsonEncodedText t = JsonEncodedText.Encode("t"),
            sec = JsonEncodedText.Encode("sec"), m = JsonEncodedText.Encode("m"), mesa = JsonEncodedText.Encode("mesa"),
            fase = JsonEncodedText.Encode("fase"), nombre = JsonEncodedText.Encode("nombre"), salir = JsonEncodedText.Encode("salir"),
            privada = JsonEncodedText.Encode("privada"), yo = JsonEncodedText.Encode("yo"), anfitrion = JsonEncodedText.Encode("anfitrion"),
            espera = JsonEncodedText.Encode("espera"), empezada = JsonEncodedText.Encode("empezada"), codigo = JsonEncodedText.Encode("codigo"),
            cuenta = JsonEncodedText.Encode("cuenta"), nombres = JsonEncodedText.Encode("nombres"), bots = JsonEncodedText.Encode("bots"),
            ausente = JsonEncodedText.Encode("ausente"), cartas = JsonEncodedText.Encode("cartas"), puntos = JsonEncodedText.Encode("puntos"),
            mano = JsonEncodedText.Encode("mano"), jugables = JsonEncodedText.Encode("jugables"), avisos = JsonEncodedText.Encode("avisos"),
            reveladas = JsonEncodedText.Encode("reveladas"), arriba = JsonEncodedText.Encode("arriba"), color = JsonEncodedText.Encode("color"),
            turno = JsonEncodedText.Encode("turno"), dir = JsonEncodedText.Encode("dir"), mazo = JsonEncodedText.Encode("mazo"),
            elige = JsonEncodedText.Encode("elige"), robada = JsonEncodedText.Encode("robada"), vulnerable = JsonEncodedText.Encode("vulnerable"),
            ronda = JsonEncodedText.Encode("ronda"), meta = JsonEncodedText.Encode("meta"), ganador = JsonEncodedText.Encode("ganador"),
            ganados = JsonEncodedText.Encode("ganados"), campeon = JsonEncodedText.Encode("campeon"), repartidor = JsonEncodedText.Encode("repartidor"),
            seg = JsonEncodedText.Encode("seg"), ev = JsonEncodedText.Encode("ev"), k = JsonEncodedText.Encode("k"), j = JsonEncodedText.Encode("j"),
            c = JsonEncodedText.Encode("c"), n = JsonEncodedText.Encode("n"), por = JsonEncodedText.Encode("por"), de = JsonEncodedText.Encode("de"),
            culpable = JsonEncodedText.Encode("culpable"), pts = JsonEncodedText.Encode("pts"),
            tiempo = JsonEncodedText.Encode("tiempo"), rellenar = JsonEncodedText.Encode("rellenar"),
            revancha = JsonEncodedText.Encode("revancha"), listos = JsonEncodedText.Encode("listos");
    }
}
