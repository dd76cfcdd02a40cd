using Mensajes = Protocolo.Mensajes;
using Servidor.Reglas;

namespace Servidor.Mesas;

// How a change at a table runs its course: seats taken and given up, what fell due, each seat's snapshot, and
// the storing of the state that ends every entry point.
internal sealed partial class Mesa
{
    string? Admitir(Jugador j, IAsiento conexion, SiloAddress nodo)
    {
        // A decided match shows its result to the account that comes back to it.
        var suyo = asientos.DeCuenta(j.Cuenta);
        if (suyo >= 0)
        {
            Volver(suyo, conexion, nodo);
            return null;
        }
        if (Revancha.Abierta(e))
        {
            // A friend may take the seat of one who went while the table waits for its rematch.
            var libre = Revancha.Libre(e);
            if (libre < 0) return e.Privada ? Revancha.Llena : "La partida ya empezó";
            Revancha.Sentar(e, libre, j, conexion, nodo);
            Difundir();
            return null;
        }
        if (asientos.Sentar(j, conexion, nodo, OpcionesMesa.Asientos(e, op)) is { } no) return no;
        if (!e.Privada && asientos.Count >= op.AsientosRapida) Empezar(rellenar: true);
        else Difundir();
        return null;
    }

    // The account is seated again: its own seat and hand. A connection still open in that seat is another
    // window of the same player, which is told and closed.
    void Volver(int i, IAsiento conexion, SiloAddress nodo)
    {
        if (asientos.Volver(i, conexion, nodo, Vivo) is { } anterior)
        {
            difusion.Enviar(anterior, Mensajes.Error(OtraVentana, salir: true));
            difusion.Terminar(anterior);
        }
        Difundir();
    }

    void Quitar(int i)
    {
        Revancha.Salio(e, asientos[i]);
        switch (asientos.Quitar(i))
        {
            case Asientos.Queda.Nadie:
                cerrada = true;
                return;
            case Asientos.Queda.Abandonada:
                plazos.Abandonada(e, Ahora());
                break;
        }
        Difundir();
    }

    // Leaving on purpose: in a running match the bot keeps the seat for good and the account is free for another
    // table. The connection closes normally once the account no longer counts as seated here.
    async Task Irse(int i)
    {
        var conexion = asientos[i].Conexion!;
        asientos[i].Fuera = partida is not null && !e.Terminada;
        Quitar(i);
        await Hecho();
        difusion.Terminar(conexion);
    }

    bool Presente(int i)
    {
        if (asientos[i].Vencidas > 0) cambiada = true;
        return asientos.Presente(i);
    }

    // From the last seat down, since leaving a waiting room removes the seat.
    void QuitarCaidos(Func<Asiento, bool> caido)
    {
        for (var i = asientos.Count - 1; i >= 0 && !cerrada; i--)
            if (caido(asientos[i])) Quitar(i);
    }

    bool Vivo(SiloAddress nodo) => nodos.CurrentSnapshot.GetSiloStatus(nodo) is var s && s != SiloStatus.None && !s.IsTerminating();

    string? Aplicar(int asiento, Comando c)
    {
        if (c.Tipo == TipoComando.Empezar && partida is not null) return EmpezarRevancha(asiento);
        if (c.Tipo == TipoComando.Revancha) return Revancha.Pedir(e, asiento);
        if (c.Tipo == TipoComando.Empezar)
        {
            if (OpcionesMesa.Empezar(e, c, asiento == asientos.Anfitrion(), asientos.Count, out var rellenar) is { } no) return no;
            Empezar(rellenar);
            return null;
        }
        if (c.Tipo == TipoComando.Opciones) return OpcionesMesa.Cambiar(e, c, asiento == asientos.Anfitrion());
        if (partida is null) return "La partida aún no empezó";
        return Arbitro.Aplicar(partida, asiento, c);
    }

    // The host starts the rematch with whoever is here; at a quick table it starts once everyone is ready.
    string? EmpezarRevancha(int asiento)
    {
        if (!Revancha.Abierta(e)) return "La partida ya empezó";
        if (!e.Privada) return "La revancha empieza cuando todos estén listos";
        if (asiento != asientos.Anfitrion()) return Revancha.SoloAnfitrion;
        Revanchar();
        return null;
    }

    void Revanchar()
    {
        archivo.Apartar(e);
        Revancha.Preparar(e, Asientos.NombresBot);
        Empezar(rellenar: false);
    }

    void Empezar(bool rellenar)
    {
        if (rellenar) asientos.Rellenar(OpcionesMesa.Asientos(e, op));
        e.Partida = Arbitro.Nueva(asientos.Count, OpcionesMesa.Meta(e, op), Revancha.Semilla(e));
        e.Partidas++;
        Difundir();
    }

    public Task Despertar() => cerrada || !e.Abierta ? Task.CompletedTask : Hecho();

    // Runs what is due: the waiting countdown, time limits, bot moves, the closing. Then asks to be woken for the next.
    void Revisar()
    {
        for (var trabajo = 0; trabajo < TrabajoPorVuelta && !cerrada; trabajo++)
            if (!Vencido(Ahora())) break;
            else if (trabajo == TrabajoPorVuelta - 1)
            {
                // Leave room for commands of the players before going on.
                relojMesas.Armar(turno, Ahora());
                return;
            }
        if (cerrada) return;
        relojMesas.Armar(turno, plazos.Proximo(e, Ahora()));
    }

    // Does one due thing; false when nothing was due.
    bool Vencido(long ahora)
    {
        if (Revancha.TodosListos(e) && ahora < e.Cierre)
        {
            Revanchar();
            return true;
        }
        switch (plazos.Tomar(e, ahora))
        {
            case Plazos.Vence.Nada:
                return false;
            case Plazos.Vence.Cuenta:
                Difundir();
                return false;
            case Plazos.Vence.Caduca:
                // A private room nobody started does not hold its seats and its code for good.
                var minutos = Math.Max(1, (int)Math.Round(op.VidaSalaSeg / 60));
                difusion.ATodos(asientos, Mensajes.Error($"La sala se cerró: nadie empezó la partida en {minutos} min", salir: true));
                cerrada = true;
                break;
            case Plazos.Vence.Empieza:
                Empezar(rellenar: true);
                break;
            case Plazos.Vence.Cierra:
                cerrada = true;
                break;
            case Plazos.Vence.Atrape:
                if (BotsMesa.Atrapar(e, asientos)) Difundir();
                break;
            case Plazos.Vence.Bot:
                if (!BotsMesa.Mover(e, asientos, out var otraVez)) break;
                if (otraVez) Plazos.BotOtraVez(e, ahora);
                Difundir();
                break;
            case Plazos.Vence.Limite:
                Ausencia.Vencio(partida!, asientos, partida!.QuienDecide);
                Arbitro.Vencer(partida);
                Difundir();
                break;
        }
        return true;
    }

    void Difundir()
    {
        cambiada = true;
        var ahora = Ahora();
        if (partida is not null) plazos.Programar(e, asientos, ahora);
        medidas.Mesa(Codigo, e);
        difusion.Instantaneas(Codigo, e, asientos, asientos.Anfitrion(), plazos.Mostrar(e, ahora), OpcionesMesa.Sala(e, op), ahora,
            Revancha.Marcas(e));
        if (bots.Reaccion(e, asientos) is var (asiento, reaccion)) difusion.Reaccion(asientos, asiento, reaccion, Ahora());
        partida?.Eventos.Clear();
    }

    long Ahora() => reloj.GetUtcNow().UtcTicks;

    // Ends every entry point: runs what fell due, tells the accounts where they sit, and stores the change
    // (or, for a table that closed, forgets it).
    async Task Hecho(bool revisar = true)
    {
        if (archivo.Cedida) return;
        if (!cerrada && revisar) Revisar();
        await Sentar();
        if (cerrada)
        {
            await archivo.Anotar(e);
            await Cerrar();
            return;
        }
        if (cambiada)
        {
            cambiada = false;
            if (!await archivo.Guardar()) cambiada = true;
            if (archivo.Cedida) DeactivateOnIdle();
        }
        // After the decided state is stored: a node that dies now leaves that state, and the activation that takes
        // it over stores the same match again, which the record keeps once.
        await archivo.Anotar(e);
    }

    async Task<T> Listo<T>(T resultado, bool revisar = true)
    {
        await Hecho(revisar);
        return resultado;
    }

    async Task Sentar()
    {
        if (cuentas.Sentar(e, asientos, cerrada) is not { } avisos) return;
        cambiada = true;
        await avisos;
    }

    async Task Cerrar()
    {
        medidas.SinMesa(Codigo);
        difusion.TerminarTodos(asientos);
        if (await archivo.Borrar() is { } vacio) Tomar(vacio);
        // The activation stays until it idles out, answering that the room is gone.
        relojMesas.Quitar(turno);
    }
}
