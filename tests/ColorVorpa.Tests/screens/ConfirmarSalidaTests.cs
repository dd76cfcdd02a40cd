namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class ConfirmarSalidaTests
{
    // Each way out of a table drops the snapshot and shows the menu.
    [Theory]
    [InlineData("CANCELAR", "")]
    [InlineData("SALIR", "turno")]
    [InlineData("SALIR", "ronda")]
    [InlineData("VOLVER AL MENÚ", "fin")]
    public void Los_botones_de_salida_vuelven_al_menu(string boton, string fase)
    {
        var x = new Escena();
        if (fase == "")
        {
            x.J.pantalla = Pantalla.Conectando;
            x.D.Frame();
        }
        else
        {
            var e = Escena.Instantanea();
            (e.fase, e.ganador, e.campeon) = (fase, 3, fase == "fin" ? 3 : -1);
            x.Mostrar(e);
        }
        x.D.Press(boton);
        // A running match asks first; the question's SALIR is drawn over the table's.
        if (fase is "turno" or "ronda")
        {
            Assert.True(x.Hay(Juego.PreguntaSalida));
            x.D.Press("SALIR");
        }
        Assert.Equal((Pantalla.Menu, null), (x.J.pantalla, x.J.e));
        x.D.Frame();
        Assert.False(x.Hay(boton));
    }
}
