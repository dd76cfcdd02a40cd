namespace Servidor.Mesas;

internal interface IColaRapida : IGrainWithIntegerKey
{
    // The code of the table the player now sits at, or the refusal text.
    Task<(string? codigo, string? error)> Sentar(Jugador jugador, IAsiento conexion, SiloAddress nodo);
}

// Quick-match joins one after another, cluster-wide: this grain's single activation seats each before the next
// one picks a table, so a burst never races for the last seat of a table that is filling up; a full or started
// table makes way for a new one, which this grain opens itself.
internal sealed class ColaRapida(OpcionesServidor op) : Grain, IColaRapida
{
    const int Intentos = 8;
    string? publica;

    public async Task<(string? codigo, string? error)> Sentar(Jugador jugador, IAsiento conexion, SiloAddress nodo)
    {
        for (var intento = 0; intento < Intentos; intento++)
        {
            publica ??= await Apertura.Abrir(GrainFactory, op, privada: false);
            if (await GrainFactory.GetGrain<IMesa>(publica).Entrar(jugador, conexion, nodo) is null) return (publica, null);
            publica = null;
        }
        return (null, "No se encontró mesa; prueba de nuevo");
    }
}
