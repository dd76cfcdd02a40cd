using Pruebas.Compartidas;

namespace Servidor.Tests.Mesas;

public class UnAsientoTests
{
    // An account holds one running seat: starting a second match gives the first up (its window is told and
    // closed), and the quick match takes the account back to the newer one.
    [Fact]
    public async Task Empezar_otra_partida_deja_la_anterior()
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var (token, _) = await prueba.Cuenta("Orlek");
        await using var primera = await prueba.Conectar(token);
        var antes = (await primera.Estado(e => e.I("empezada") == 1)).S("mesa");

        await using var segunda = await prueba.Conectar(token, "NUEVA");
        var nueva = (await segunda.Estado()).S("mesa");
        await segunda.Enviar("{\"t\":\"empezar\",\"bots\":1}");
        await segunda.Estado(e => e.I("empezada") == 1);

        var aviso = await primera.Error();
        Assert.Equal((global::Servidor.Mesas.Mesa.OtraPartida, 1), (aviso.S("m"), aviso.I("salir")));
        await primera.Cerrado();
        // (The second window stays, still: with instant bots a match nobody is connected to is over at once.)
        await using var vuelta = await prueba.Conectar(token);
        Assert.Equal(nueva, (await vuelta.Estado()).S("mesa"));
        Assert.NotEqual(antes, nueva);
    }
}
