// The friends panel: own code, adding by code, player search, incoming requests, the friend list
// and, while waiting in a private room, invitations. It only draws Cuenta's state and calls it.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    static readonly Engine.Color Conectado = new(0.5f, 1, 0.6f, 1);
    Rotulo[] rotContra = [];

    public void PanelAmigos(float w, float h)
    {
        var c = Cuenta.I;
        float L = 0.05f * w, R = 0.52f * w, C = 0.43f * w, E = R + C;
        var etiqueta = new GuiStyle(pequeno) { Alignment = TextAnchor.MiddleLeft };

        var pantallaEntera = new Rect(0, 0, w, h);
        Caja(pantallaEntera, new Engine.Color(0.02f, 0.03f, 0.08f, 0.96f));
        zonas.Add(pantallaEntera);
        Texto(new Rect(0, s * 24, w, s * 80), "AMIGOS", grande, Oro);
        // The header: the title and the own code under it.
        Reservar(new Rect(0, s * 24, w, s * 126));
        Texto(new Rect(0, s * 100, w, s * 50), "Tu código: " + c.CodigoBonito + "  ·  compártelo para que te agreguen", normal);

        #region Adding by code and search

        Cabecera(new Rect(L, s * 180, C, s * 50), "Agregar por código", etiqueta);
        var campoCodigo = new Rect(L, s * 230, 0.6f * C, s * 90);
        zonas.Add(campoCodigo);
        Reservar(campoCodigo);
        var codigo = G.TextField(campoCodigo, codigoAmigo, 7, campo);
        bool introCodigo = G.Submitted;
        if (codigo != codigoAmigo) codigoAmigo = codigo.ToUpperInvariant();
        bool codigoListo = codigoAmigo.Replace("-", "").Length == 6;
        if (Boton(new Rect(L + 0.63f * C, s * 230, 0.37f * C, s * 90), "AGREGAR", Verde, codigoListo) || introCodigo && codigoListo)
        {
            c.Agregar(codigoAmigo);
            codigoAmigo = "";
        }

        Cabecera(new Rect(L, s * 350, C, s * 50), "Buscar jugadores por apodo", etiqueta);
        var campoBuscar = new Rect(L, s * 400, 0.6f * C, s * 90);
        zonas.Add(campoBuscar);
        Reservar(campoBuscar);
        var texto = G.TextField(campoBuscar, buscar, 16, campo);
        bool introBuscar = G.Submitted;
        if (texto != buscar) buscar = Limpio(texto);
        if (Boton(new Rect(L + 0.63f * C, s * 400, 0.37f * C, s * 90), c.Buscando ? "…" : "BUSCAR", Azul, true) || introBuscar)
            c.Buscar(buscar);

        float D = h - s * 510 - s * 160, K = C - s * 30;
        var lista = new Rect(L, s * 510, C, D);
        zonas.Add(lista);
        var encontrados = c.Encontrados;
        desplazar = G.BeginScrollView(lista, desplazar, new Rect(0, 0, K, MathF.Max(D, s * 84 * encontrados.Length)));
        for (int i = 0; i < encontrados.Length; i++)
        {
            var j = encontrados[i];
            float T = s * 84 * i;
            bool enLinea = j.enLinea == 1;
            Caja(new Rect(0, T, K, s * 76), new Engine.Color(1, 1, 1, 0.06f));
            Texto(new Rect(s * 16, T, 0.6f * K, s * 76), (enLinea ? "● " : "○ ") + j.apodo, etiqueta,
                enLinea ? Conectado : new Engine.Color(1, 1, 1, 1));
            // A friend is never offered a request (the search answer may predate the friendship).
            if (c.EsAmigo(j.codigo))
                Linea(new Rect(K - s * 240, T, s * 230, s * 76), "YA SON AMIGOS", pequeno, Conectado);
            else if (j.enviada == 1)
                Texto(new Rect(K - s * 240, T, s * 230, s * 76), "ENVIADA", pequeno, new Engine.Color(1, 1, 1, 0.5f));
            else if (Boton(new Rect(K - s * 240, T + s * 6, s * 230, s * 64), "AGREGAR", Verde, true))
            {
                c.Agregar(j.codigo);
                // Shown as sent at once; the next search brings the server's view.
                j.enviada = 1;
            }
        }
        G.EndScrollView();

        #endregion

        #region Requests and friends

        var solicitudes = c.Solicitudes;
        Cabecera(new Rect(R, s * 180, C, s * 50), "Solicitudes (" + solicitudes.Length + ") · solo son amigos si aceptas", etiqueta);
        float Y = s * 236;
        foreach (var q in solicitudes)
        {
            Caja(new Rect(R, Y, C, s * 80), new Engine.Color(1, 0.8f, 0.2f, 0.12f));
            Texto(new Rect(R + s * 16, Y, 0.45f * C, s * 80), q.apodo, etiqueta);
            if (Boton(new Rect(E - s * 470, Y + s * 6, s * 220, s * 68), "ACEPTAR", Verde, true)) c.Aceptar(q.codigo);
            if (Boton(new Rect(E - s * 240, Y + s * 6, s * 230, s * 68), "RECHAZAR", Gris, true)) c.Rechazar(q.codigo);
            Y += s * 90;
        }

        // Inviting makes sense only while waiting in a private room.
        bool invitar = pantalla == Pantalla.Mesa && e != null && e.privada == 1 && (e.empezada == 0 || EnRevancha);
        var amigos = c.Amigos;
        float cabecera = Y + s * 20;
        Cabecera(new Rect(R, cabecera, C, s * 50), "Mis amigos (" + amigos.Length + ")" + (invitar ? " · invítalos a tu sala" : ""), etiqueta);
        float F = cabecera + s * 56;
        int amigosDibujados = 0;
        foreach (var a in amigos)
        {
            // The list does not scroll: friends below the footer area are left out.
            if (F > h - s * 220) break;
            bool enLinea = a.enLinea == 1;
            string estado = !enLinea ? "desconectado" : a.jugando == 1 ? "jugando" : "en línea";
            Caja(new Rect(R, F, C, s * 80), new Engine.Color(1, 1, 1, 0.06f));
            var nombre = (enLinea ? "● " : "○ ") + a.apodo + "  · " + estado;
            var colorNombre = enLinea ? Conectado : new Engine.Color(1, 1, 1, 0.7f);
            // The friend's wins against the player, small under the name and clear of the buttons.
            int contra = c.GanadasDe(a.codigo);
            if (contra == 0)
                Texto(new Rect(R + s * 16, F, 0.6f * C, s * 80), nombre, etiqueta, colorNombre);
            else
            {
                float libre = E - (invitar ? s * 470 : s * 240) - R - s * 32;
                Texto(new Rect(R + s * 16, F + s * 2, 0.6f * C, s * 46), nombre, etiqueta, colorNombre);
                Linea(new Rect(R + s * 16, F + s * 46, libre, s * 30),
                    Rotulo.De(ref rotContra, amigosDibujados).Con("te ganó {0}", contra, 0),
                    Alineado(pista, TextAnchor.MiddleLeft), new Engine.Color(1, 1, 1, 0.6f));
            }
            amigosDibujados++;
            if (invitar && Boton(new Rect(E - s * 470, F + s * 6, s * 220, s * 68), "INVITAR", Azul, true)) c.Invitar(a.codigo, e!.mesa);
            if (Boton(new Rect(E - s * 240, F + s * 6, s * 230, s * 68), "QUITAR", Gris, true)) c.Quitar(a.codigo);
            F += s * 90;
        }
        if (amigos.Length == 0)
            Texto(new Rect(R, cabecera + s * 56, C, s * 50), "Todavía no tienes amigos: agrega su código o búscalos.", etiqueta,
                new Engine.Color(1, 1, 1, 0.6f));

        #endregion

        // At the bottom left: the bottom right is the news cards' place.
        if (Boton(new Rect(L, h - s * 130, s * 400, s * 100), "VOLVER", Gris, true)) panelAmigos = false;
    }

    // A section's heading: the news cards keep off it as they do off the buttons.
    void Cabecera(Rect r, string t, GuiStyle st)
    {
        Texto(r, t, st);
        Reservar(r);
    }
}
