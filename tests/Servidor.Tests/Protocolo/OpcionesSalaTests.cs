/*
 * Passes option texts from Comandos through LectorComando and expects the matching
 * Comando.Opciones with no error.
 */
using System.Text;
using Protocolo;
using Servidor.Mesas;
using Servidor.Reglas;

namespace Servidor.Tests.Protocolo;

// The room options command as the client writes it and the server reads it: what is left out stays unchanged.
public class OpcionesSalaTests
{
    /// <summary>
    /// For bots, false arrives as 0 and true as 1; left out, it equals the default of
    /// Comando.Opciones.
    /// </summary>
    [Fact]
    public void Las_opciones_que_escribe_el_cliente_llegan_al_servidor()
    {
        (string texto, Comando leido)[] casos =
        [
            (Comandos.TextoOpciones(meta: 100), Comando.Opciones(meta: 100)),
            (Comandos.TextoOpciones(tiempo: 10, bots: false), Comando.Opciones(tiempo: 10, bots: 0)),
            (Comandos.TextoOpciones(bots: true), Comando.Opciones(bots: 1)),
            ("""{"t":"opciones"}""", Comando.Opciones()),
        ];
        foreach (var (texto, leido) in casos)
            Assert.Equal((leido, (string?)null), LectorComando.Leer(Encoding.UTF8.GetBytes(texto)));
        // The exact text shows that an omitted bots is not written at all.
        Assert.Equal("""{"t":"opciones","meta":300,"tiempo":30}""", Comandos.TextoOpciones(meta: 300, tiempo: 30));
        // One mistyped field rejects the whole command.
        Assert.Equal("Mensaje no válido", LectorComando.Leer("""{"t":"opciones","meta":"100"}"""u8).error);
    }
}
