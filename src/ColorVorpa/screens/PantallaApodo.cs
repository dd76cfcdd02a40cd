// The nickname screen: choose one for a new account, or change the current one.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    static readonly Engine.Color RojoClaro = new(1, 0.5f, 0.45f, 1);

    public void PantallaApodo(float w, float h)
    {
        var cuenta = Cuenta.I;
        bool tiene = cuenta.Tiene;
        Caja(new Rect(0, 0, w, h), new Engine.Color(0.02f, 0.03f, 0.08f, 0.9f));
        Logo(w, h * 0.06f);
        Texto(new Rect(0, h * 0.3f, w, s * 80), tiene ? "CAMBIAR APODO" : "ELIGE TU APODO PARA JUGAR", grande, Oro);
        Texto(new Rect(0, h * 0.3f + s * 80, w, s * 50), "Así te verán tus rivales y tus amigos · de 3 a 16 letras o números", pequeno);

        float fw = s * 760, fx = w * 0.5f - fw * 0.5f, fy = h * 0.47f;
        var campoApodo = new Rect(fx, fy, fw, s * 100);
        zonas.Add(campoApodo);
        Reservar(campoApodo);
        // The field is the point of the screen: typing works before any click, Enter sends it.
        G.FocusNextField();
        apodo = Limpio(G.TextField(campoApodo, apodo ?? "", 16, campo));
        bool intro = G.Submitted;

        if (!string.IsNullOrEmpty(errorApodo))
            Texto(new Rect(0, fy + s * 110, w, s * 50), errorApodo, pequeno, RojoClaro);

        var principal = new Rect(fx, fy + s * 180, tiene ? fw * 0.6f : fw, s * 110);
        var etiqueta = cuenta.Ocupado ? "GUARDANDO…" : "CONTINUAR";
        // Characters as the player sees them: a letter outside the basic plane counts once.
        bool listo = apodo.EnumerateRunes().Count() >= 3 && !cuenta.Ocupado;
        if (Boton(principal, etiqueta, Rojo, listo, Tecla.Intro) || intro && listo)
        {
            errorApodo = null;
            if (tiene)
            {
                cuenta.CambiarApodo(apodo, error =>
                {
                    errorApodo = error;
                    if (string.IsNullOrEmpty(error)) cambiandoApodo = false;
                });
            }
            else
            {
                cuenta.Crear(apodo, error => errorApodo = error);
                return;
            }
        }

        if (tiene && Boton(new Rect(fx + fw * 0.64f, fy + s * 180, fw * 0.36f, s * 110), "CANCELAR", Gris, true))
        {
            cambiandoApodo = false;
            errorApodo = null;
        }
    }
}
