using Servidor.Reglas;

namespace Servidor.Mesas;

// What a table sends: each seat's own snapshot with its number, reactions to every seat within each seat's
// allowance, notices, and the closing of connections. A connection on this node gets its messages straight onto
// its socket, on the table's own turn; one on another node through its observer.
internal sealed class Difusion(ConexionesLocales conexiones)
{
    // Reactions are not stored: a table that moves to another node starts their count afresh.
    readonly CupoReacciones reacciones = new();
    int secuencia;

    public void Enviar(IAsiento conexion, byte[] mensaje)
    {
        if (conexiones.Receptor(conexion) is { } aqui) aqui.Recibir(mensaje);
        else conexion.Recibir(mensaje.AsImmutable());
    }

    public void Terminar(IAsiento conexion)
    {
        if (conexiones.Receptor(conexion) is { } aqui) aqui.Terminar();
        else conexion.Terminar();
    }

    public void ATodos(Asientos asientos, byte[] mensaje)
    {
        foreach (var a in asientos)
            if (a.Conexion is { } c) Enviar(c, mensaje);
    }

    public void TerminarTodos(Asientos asientos)
    {
        foreach (var a in asientos)
            if (a.Conexion is { } c) Terminar(c);
    }

    // Every connected seat's own snapshot of the table as it is now.
    public void Instantaneas(string codigo, EstadoMesa e, Asientos asientos, int anfitrion, (int espera, int seg) tiempo,
        Instantanea.OpcionesSala? opciones, long ahora, IReadOnlyList<bool>? listos = null)
    {
        var partida = e.Partida;
        var eventos = (IReadOnlyList<Ev>?)partida?.Eventos ?? [];
        var instantanea = Instantanea.DelHilo;
        var (nombres, bots, ausentes) = instantanea.Asientos(asientos);
        var vista = new Instantanea.Vista(codigo, Secuencia(e, ahora), e.Privada, e.Numero, anfitrion, tiempo.espera, tiempo.seg,
            nombres, bots, ausentes, partida, eventos, opciones, listos);
        for (var s = 0; s < asientos.Count; s++)
            if (asientos[s].Conexion is { } c) Enviar(c, instantanea.Estado(vista, s));
    }

    // To every seat of this table, the sender's own too, within the seat's allowance; nothing stored changes.
    public void Reaccion(Asientos asientos, int asiento, int reaccion, long ahora)
    {
        if (!reacciones.Permitir(asiento, ahora)) return;
        ATodos(asientos, Protocolo.Reacciones.Mensaje(asiento, reaccion));
    }

    // Each snapshot's number, rising through the table's life: milliseconds since it opened, or one more than the
    // last when faster. A new activation elsewhere starts from its clock, past anything sent before the old one went.
    int Secuencia(EstadoMesa e, long ahora) =>
        secuencia = (int)Math.Min(int.MaxValue, Math.Max(secuencia + 1L, (ahora - e.Desde) / TimeSpan.TicksPerMillisecond));
}
