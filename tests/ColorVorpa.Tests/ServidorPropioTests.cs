using Servidor;

namespace ColorVorpa.Tests;

// The client's build carries the game server without the cluster's libraries: asking it for what only the
// server on its own does is refused with a reason, before anything listens.
public class ServidorPropioTests
{
    [Theory]
    [InlineData("--cluster")]
    [InlineData("--panel")]
    [InlineData("--datos postgres://")]
    public async Task Lo_que_solo_hace_el_servidor_por_su_cuenta_se_rechaza_con_su_motivo(string opcion)
    {
        var op = new OpcionesServidor { Datos = Path.Combine(Path.GetTempPath(), "cv-" + Guid.NewGuid().ToString("N") + ".db") };
        if (opcion == "--cluster") op.Cluster = "redis://127.0.0.1:9";
        else if (opcion == "--panel") op.Panel = 9;
        else op.Datos = "postgres://juego@127.0.0.1:9/cuentas";
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServidorIncrustado.Iniciar(op));
        Assert.Equal(opcion + " solo funciona en el servidor por su cuenta (dotnet run --project src/Servidor), no dentro del juego", e.Message);
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name is "Npgsql" or "StackExchange.Redis" or "Orleans.Dashboard");
    }
}
