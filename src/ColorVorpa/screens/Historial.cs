// The record of the last matches: when, who with what points, and who won. It only draws Cuenta's record.
using System.Numerics;
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    /// <summary>
    /// Kept between passes, because each pass hands the scroll view its last position and stores
    /// the new one.
    /// </summary>
    public Vector2 desplazarHistorial;
    readonly Rotulo rotHistorial = new();

    /// <summary>
    /// Covers the whole window, and OnGui returns right after it, so neither the screen beneath nor
    /// the notices are drawn in that pass.
    /// </summary>
    public void Historial(float w, float h)
    {
        var c = Cuenta.I;
        var todo = new Rect(0, 0, w, h);
        Caja(todo, new Engine.Color(0.02f, 0.03f, 0.08f, 0.96f));
        zonas.Add(todo);
        Reservar(Titulo(new Rect(0, s * 24, w, s * 80), "HISTORIAL", Oro));
        var registro = c.Registro;
        // With no record yet the line stays blank instead of showing zeros.
        var cuentas = registro == null ? "" : rotHistorial.Con("Partidas: {0} · Ganadas: {1}", registro.partidas, registro.ganadas);
        Linea(new Rect(0, s * 104, w, s * 50), cuentas, normal);

        float L = 0.05f * w, W = 0.9f * w, arriba = s * 180, alto = s * 112;
        // The list ends 170 units above the bottom and the button starts at 130, leaving a gap of
        // 40. K is 30 narrower than the view, to leave room for the scroll bar.
        float D = h - arriba - s * 170, K = W - s * 30;
        var filas = c.Lineas;
        var izquierda = Alineado(pequeno, TextAnchor.MiddleLeft);
        var derecha = Alineado(pequeno, TextAnchor.MiddleRight);
        if (filas.Length == 0)
            Linea(new Rect(L, arriba, W, s * 60), c.PidiendoHistorial ? "Cargando…" : "Todavía no terminaste ninguna partida.", izquierda,
                new Engine.Color(1, 1, 1, 0.6f));
        var lista = new Rect(L, arriba, W, D);
        zonas.Add(lista);
        // Rows inside count from the content's own corner, not the window's. The content is at
        // least as tall as the view, so a short list has nothing to scroll.
        desplazarHistorial = G.BeginScrollView(lista, desplazarHistorial, new Rect(0, 0, K, MathF.Max(D, alto * filas.Length)));
        for (int i = 0; i < filas.Length; i++)
        {
            var f = filas[i];
            float T = alto * i;
            // The box is 8 units shorter than the row step, which makes the gap between matches.
            Caja(new Rect(0, T, K, alto - s * 8), f.Gane ? new Engine.Color(0.3f, 1, 0.4f, 0.1f) : new Engine.Color(1, 1, 1, 0.06f));
            Linea(new Rect(s * 16, T + s * 4, 0.55f * K, s * 50), f.Fecha, izquierda, new Engine.Color(1, 1, 1, 0.75f));
            Linea(new Rect(0.58f * K, T + s * 4, 0.42f * K - s * 16, s * 50), f.Resultado, derecha, f.Gane ? Conectado : Oro);
            Linea(new Rect(s * 16, T + s * 56, K - s * 32, s * 44), f.Jugadores, izquierda);
        }
        // Must close the view before the button, whose position is in window coordinates.
        G.EndScrollView();

        // At the bottom left, where the friends panel has its own.
        if (Boton(new Rect(L, h - s * 130, s * 400, s * 100), "VOLVER", Gris, true)) historial = false;
    }
}
