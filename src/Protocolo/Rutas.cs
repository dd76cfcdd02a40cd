namespace Protocolo;

// Paths of the game server, under the address a client is given.
public static class Rutas
{
    public const string Base = "/ludomira/api/quorel/cartas";

    // The table's socket; asked with apodo, v, mesa and token in the query.
    public const string Juego = "/ws";

    // Account operations: each a POST with a JSON body.
    public const string Cuenta = "/cuenta";
    public const string Apodo = "/apodo";
    // A new token in place of the one sent, which stops working.
    public const string Renovar = "/cuenta/renovar";
    public const string Agregar = "/amigos/agregar";
    public const string Aceptar = "/amigos/aceptar";
    public const string Rechazar = "/amigos/rechazar";
    public const string Quitar = "/amigos/quitar";
    public const string Invitar = "/invitar";
    public const string Jugadores = "/jugadores";
    public const string Yo = "/yo";
    // The record of finished matches; a server of before answers 404.
    public const string Historial = "/historial";
}
