// The title logo and the main menu.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    const string TituloJuego = "COLOR VORPA";
    static readonly Engine.Color Naranja = new(0.85f, 0.55f, 0.05f, 1);
    readonly Rotulo rotAmigos = new();
    readonly Rotulo rotCuentas = new();

    /// <summary>The title centred in the band from y to y + s×150, letters in the card colours.</summary>
    public void Logo(float w, float y)
    {
        // Each letter is drawn from the left edge of its own rectangle. The alignment is set on a
        // copy, so the shared titulo style stays centred.
        var letra = new GuiStyle(titulo) { Alignment = TextAnchor.MiddleLeft };
        float suma = 0;
        // The letters are measured one by one, as they are drawn below. The sum therefore equals
        // the distance x travels, and starting half of it left of the middle centres the title.
        foreach (var ch in TituloJuego) suma += G.CalcSize(ch.ToString(), titulo).X;
        float x = w * 0.5f - suma * 0.5f;
        Reservar(new Rect(x, y, suma, s * 150));
        int k = 0;
        foreach (var ch in TituloJuego)
        {
            var t = ch.ToString();
            float ancho = G.CalcSize(t, titulo).X;
            // Only letters advance k; the space is white and uses up no colour. COLOR takes
            // entries 0, 1, 2, 3, 0, so the V after the space takes entry 1.
            var color = ch == ' ' ? new Engine.Color(1, 1, 1, 1) : Carta.Colores[k++ % 4];
            Texto(new Rect(x, y, ancho, s * 150), t, letra, color);
            x += ancho;
        }
    }

    public void Menu(float w, float h)
    {
        var cuenta = Cuenta.I;
        Caja(new Rect(0, 0, w, h), new Engine.Color(0, 0, 0, 0.35f));
        Logo(w, h * 0.05f);
        Texto(new Rect(0, h * 0.05f + s * 140, w, s * 50), "El juego de la última carta · en línea con 2 a 4 jugadores",
            pequeno, new Engine.Color(1, 1, 1, 0.85f));

        float bw = s * 760, x0 = w * 0.5f - bw * 0.5f, y0 = h * 0.33f;
        // The greeting carries the code friends need: nothing is drawn over it.
        var saludo = new Rect(x0 - s * 200, y0, bw + s * 400, s * 60);
        var hola = "Hola, " + cuenta.Apodo + "  ·  tu código " + cuenta.CodigoBonito;
        Texto(saludo, hola, normal);
        Reservar(Escrito(saludo, hola, normal));
        // Only from a server that keeps a record of matches.
        var registro = cuenta.Registro;
        if (registro != null)
            Texto(new Rect(x0, y0 - s * 54, bw, s * 50), rotCuentas.Con("Partidas: {0} · Ganadas: {1}", registro.partidas, registro.ganadas),
                pequeno, Oro);

        if (Boton(new Rect(x0, y0 + s * 70, bw * 0.48f, s * 80), "CAMBIAR APODO", Gris, true))
        {
            apodo = cuenta.Apodo;
            cambiandoApodo = true;
        }

        int nuevas = cuenta.Solicitudes.Length;
        var amigos = nuevas switch
        {
            0 => "AMIGOS",
            1 => "AMIGOS (1 nueva)",
            _ => rotAmigos.Con("AMIGOS ({0} nuevas)", nuevas, 0),
        };
        if (Boton(new Rect(x0 + bw * 0.52f, y0 + s * 70, bw * 0.48f, s * 80), amigos, nuevas > 0 ? Naranja : Azul, true))
        {
            panelAmigos = true;
            cuenta.Buscar("");
        }

        // A seat held in a running match (after a crash or a restart) comes before a new match.
        var propia = cuenta.MesaEnJuego;
        if (Boton(new Rect(x0, y0 + s * 180, bw, s * 110), propia.Length > 0 ? "VOLVER A LA PARTIDA" : "PARTIDA RÁPIDA", Rojo, true, Tecla.Intro))
            Conectar(propia);

        float y1 = y0 + s * 180 + s * 140;
        if (Boton(new Rect(x0, y1, bw * 0.48f, s * 100), "CREAR SALA", Azul, true)) Conectar("NUEVA");

        var campoSala = new Rect(x0 + bw * 0.52f, y1, bw * 0.24f, s * 100);
        zonas.Add(campoSala);
        Reservar(campoSala);
        codigoSala = G.TextField(campoSala, codigoSala ?? "", 4, campo).ToUpperInvariant();

        var codigo = codigoSala.Trim();
        if (Boton(new Rect(x0 + bw * 0.78f, y1, bw * 0.22f, s * 100), "UNIRSE", Verde, codigo.Length == 4)) Conectar(codigo);

        // HISTORIAL waits, inactive, for a server that keeps a record: the row never moves under the pointer.
        float yr = y1 + s * 130;
        if (Boton(new Rect(x0, yr, bw * 0.48f, s * 84), "REGLAS", Gris, true)) reglas = true;
        if (Boton(new Rect(x0 + bw * 0.52f, yr, bw * 0.48f, s * 84), "HISTORIAL", Gris, registro != null))
        {
            historial = true;
            desplazarHistorial = default;
            cuenta.ConsultarHistorial();
        }

        DireccionParaAmigos(w, h - s * 140);
        Texto(new Rect(0, h - s * 70, w, s * 50), "Versión " + VersionJuego.Nombre, pequeno, new Engine.Color(1, 1, 1, 0.5f));

        // Small, in the free top-left corner: the news cards stack down the right side and the line for
        // friends runs along the bottom.
        if (Boton(BotonAjustes(), "AJUSTES", Gris, true)) ajustes = true;
    }

    /// <summary>The menu's settings button; the rules name its place from here.</summary>
    Rect BotonAjustes() => new(s * 30, s * 30, s * 260, s * 76);
}
