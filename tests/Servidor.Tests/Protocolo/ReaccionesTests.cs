using System.Text;
using Protocolo;
using Servidor.Mesas;
using Servidor.Reglas;

namespace Servidor.Tests.Protocolo;

// The reaction command and message: how they read and how they are written, and what a client that knows
// neither makes of the message.
public class ReaccionesTests
{
    [Theory]
    [InlineData("""{"t":"reaccion","c":0}""", 0, null)]
    [InlineData("""{"t":"reaccion","c":7}""", 7, null)]
    [InlineData("""{"t":"reaccion","c":8}""", -1, "Reacción desconocida")]
    [InlineData("""{"t":"reaccion","c":-1}""", -1, "Reacción desconocida")]
    [InlineData("""{"t":"reaccion"}""", -1, "Reacción desconocida")]
    [InlineData("""{"t":"reaccion","c":"¡Hola!"}""", -1, "Mensaje no válido")]
    public void El_comando_lleva_solo_el_numero_de_una_reaccion_conocida(string texto, int reaccion, string? error)
    {
        var (comando, porQue) = LectorComando.Leer(Encoding.UTF8.GetBytes(texto));
        Assert.Equal(error, porQue);
        if (error is null) Assert.Equal(Comando.Reaccion(reaccion), comando);
        Assert.Equal("""{"t":"reaccion","c":3}""", Comandos.TextoReaccion(3));
    }

    [Fact]
    public void El_mensaje_es_pequeno_y_un_cliente_que_no_lo_conoce_lo_lee_como_un_tipo_mas()
    {
        var texto = Encoding.UTF8.GetString(Reacciones.Mensaje(2, 5));
        Assert.Equal("""{"t":"reaccion","j":2,"r":5}""", texto);
        Assert.Equal((2, 5), Reacciones.Leer(texto));
        // A client of today reads every message into a snapshot and acts on its type alone: this one is no snapshot,
        // no error and no update notice, and carries nothing it would show.
        var comoHoy = LectorEstado.Leer(texto);
        Assert.Equal((Tipos.Reaccion, "", 0, 0), (comoHoy.t, comoHoy.m, comoHoy.empezada, comoHoy.ev.Length));
        Assert.DoesNotContain(comoHoy.t, new[] { Tipos.Estado, Tipos.Error, Tipos.Actualiza });
        // Nor is it taken for a snapshot on its way through another node.
        Assert.Equal(0, Mensajes.Secuencia(Reacciones.Mensaje(2, 5)));
    }

    [Theory]
    [InlineData("""{"t":"reaccion","j":1,"r":8}""")]
    [InlineData("""{"t":"reaccion","j":-1,"r":0}""")]
    [InlineData("""{"t":"reaccion","r":0}""")]
    [InlineData("""{"t":"reaccion","j":"1","r":0}""")]
    [InlineData("[1]")]
    [InlineData("{")]
    public void Un_mensaje_de_reaccion_malo_no_es_ninguna(string texto) => Assert.Null(Reacciones.Leer(texto));
}
