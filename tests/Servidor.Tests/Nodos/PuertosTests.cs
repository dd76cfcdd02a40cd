using System.Net;
using System.Net.Sockets;
using Puertos = global::Servidor.Nodos.Puertos;

namespace Servidor.Tests.Nodos;

public class PuertosTests
{
    // The built-in server and a node's silo bind their port a moment after it is picked: no socket of the system's
    // own choosing (a port-0 listener, an outgoing connection) may take it in between.
    [Fact]
    public void Un_puerto_libre_queda_fuera_del_rango_del_sistema_y_se_puede_abrir()
    {
        var primero = Puertos.PrimeroDelSistema();
        for (var i = 0; i < 20; i++)
        {
            var puerto = Puertos.Libre();
            Assert.InRange(puerto, 10_000, primero - 1);
            using var escucha = new TcpListener(IPAddress.Loopback, puerto);
            escucha.Start();
        }
    }
}
