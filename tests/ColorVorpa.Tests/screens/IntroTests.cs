// Every screen with one main action shows the Enter hint on that button and nowhere else, and Enter
// does what a click on it does.
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class IntroTests
{
    [Theory]
    [InlineData("reglas", "VOLVER")]
    [InlineData("ajustes", "VOLVER")]
    [InlineData("apodo", "CONTINUAR")]
    [InlineData("menu", "PARTIDA RÁPIDA")]
    [InlineData("salida", "SALIR")]
    [InlineData("fin", "VOLVER AL MENÚ")]
    public void Enter_presses_the_screen_s_main_button(string pantalla, string boton)
    {
        foreach (bool conIntro in new[] { false, true })
        {
            var x = new Escena(1280, 720);
            var e = Escena.Instantanea();
            switch (pantalla)
            {
                case "reglas": x.J.reglas = true; break;
                case "ajustes": x.J.ajustes = true; break;
                case "apodo": (x.J.cambiandoApodo, x.J.apodo) = (true, "Orlek"); break;
                case "menu": break;
                case "salida": x.J.confirmarSalida = true; break;
                case "fin": (e.fase, e.ganador, e.campeon) = ("fin", 2, 2); break;
            }
            if (pantalla is "salida" or "fin") x.Mostrar(e);
            else x.D.Frame();

            var principal = x.Etiquetas.Last(l => l.Text == boton).Rect;
            // The hint and its shadow.
            var pistas = x.Etiquetas.Where(l => l.Text == Tecla.Intro.Pista).Select(l => l.Rect).ToList();
            Assert.True(pistas.Count == 2 && pistas.All(p => p.Overlaps(principal)), $"{pantalla}: the Enter hint at {string.Join(", ", pistas)}, {boton} at {principal}");

            Assert.False(Hecho(x, pantalla), $"{pantalla}: done before any press");
            if (conIntro) x.D.PressKey(Key.Enter);
            else x.D.Press(boton);
            Assert.True(Hecho(x, pantalla), $"{pantalla}: {(conIntro ? "Enter" : "a click")} did not press {boton}");
            if (x.J.pantalla == Pantalla.Conectando) x.J.Salir();
        }
    }

    // What the main button does: closes the screen, sends the nickname, starts a quick match or leaves the table.
    static bool Hecho(Escena x, string pantalla) => pantalla switch
    {
        "reglas" => !x.J.reglas,
        "ajustes" => !x.J.ajustes,
        // The change is asked of the server: under way, or back with its answer.
        "apodo" => Cuenta.I.Ocupado || x.J.errorApodo != null,
        "menu" => x.J.pantalla == Pantalla.Conectando,
        _ => x.J.pantalla == Pantalla.Menu && x.J.e == null,
    };
}
