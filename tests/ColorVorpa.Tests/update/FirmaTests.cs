// The client installs only what one of its release keys signed, whichever server offers it: every
// other manifest reads as no update, so it never blocks play, and is reported once.
using Servidor.Publicados;
using Act = ColorVorpa.Actualizador;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class FirmaTests : IDisposable
{
    readonly Escenario x = new();
    readonly ClavePublicacion otra = ClavePublicacion.Nueva();

    ServidorPublicados S => x.Servidor;

    [Theory]
    [InlineData("sin firma", "no lleva firma")]
    [InlineData("otra clave", "está firmado con una clave que este juego no conoce")]
    [InlineData("manifiesto alterado", "no coincide con su firma")]
    public void Un_manifiesto_que_no_firmo_una_clave_propia_no_es_una_actualizacion_ni_la_exige(string caso, string motivo)
    {
        S.Manifiesto = ServidorPublicados.Aviso(5, "1.4", S.UrlPaquete, S.Sha);
        switch (caso)
        {
            case "sin firma": S.Firmante = null; break;
            case "otra clave": S.Firmante = otra; break;
            // Signed as it was published; served with another package's address.
            case "manifiesto alterado":
                S.FirmaDe = S.Manifiesto;
                S.Manifiesto = ServidorPublicados.Aviso(5, "1.4", S.Base + "/ludomira/apk/ColorVorpaOtro.apk", S.Sha);
                break;
        }
        x.Arrancar();
        Assert.True(x.D.RunUntil(() => S.PedidosManifiesto == 1));
        x.D.Frames(10);
        var pantalla = x.D.LabelTexts.ToList();

        // The server asks for the update it requires: the check runs and still finds none.
        Juego.I.Mensaje("{\"t\":\"actualiza\"}");
        x.D.Advance(1.1f);
        Assert.True(x.D.RunUntil(() => S.PedidosManifiesto == 2 && S.Pedidos.Count(p => p.Contains(".firma?")) == 2));
        x.D.Frames(20);

        Assert.False(x.A.Disponible);
        Assert.Equal(Act.Paso.Nada, x.Paso);
        Assert.Equal(0, S.PedidosPaquete);
        Assert.Null(x.D.FindLabel("ACTUALIZACIÓN OBLIGATORIA"));
        Assert.Superset(pantalla.ToHashSet(), x.D.LabelTexts.ToHashSet());
        Assert.Equal(["[Actualizador] el manifiesto de " + Act.Aviso_ + " " + motivo + ": no se instala"], x.Avisos);
        // Reported by the frame, not by the request's worker thread.
        Assert.Equal([Environment.CurrentManagedThreadId], x.HilosDeAvisos);
    }

    [Fact]
    public void Un_paquete_cambiado_tras_firmar_el_manifiesto_se_borra_y_no_se_ofrece()
    {
        S.Manifiesto = ServidorPublicados.Aviso(5, "1.4", S.UrlPaquete, S.Sha);
        S.Paquete[1000] ^= 1;
        x.Arrancar();

        Assert.True(x.D.RunUntil(() => x.Paso == Act.Paso.Error));
        Assert.True(x.A.Disponible);
        Assert.Equal("La descarga llegó incompleta: toca REINTENTAR", x.A.Detalle);
        Assert.True(SpinWait.SpinUntil(() => x.Archivos.Length == 0, 5000));
        Assert.Empty(x.Abiertos);
    }

    [Fact]
    public void Confia_en_las_claves_selladas_y_en_las_de_la_lista_sin_repetirlas()
    {
        using var tercera = ClavePublicacion.Nueva();
        var lista = "# claves\r\n" + otra.Publica + "\r\n\n  " + tercera.Publica + "  # la nueva\nno es una clave\n";
        Assert.Equal([S.Clave.Publica, otra.Publica, tercera.Publica], ManifiestoFirmado.Leer(" " + S.Clave.Publica + " " + otra.Publica, lista));
        Assert.Empty(ManifiestoFirmado.Leer(null, "# nada\n"));

        // The repository's list is what the build carries.
        var fuente = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/ColorVorpa/update", ManifiestoFirmado.Lista));
        using var incluida = typeof(ManifiestoFirmado).Assembly.GetManifestResourceStream(ManifiestoFirmado.Lista);
        Assert.Equal(File.ReadAllText(fuente), new StreamReader(Assert.IsAssignableFrom<Stream>(incluida)).ReadToEnd());
    }

    public void Dispose()
    {
        x.Dispose();
        otra.Dispose();
    }
}
