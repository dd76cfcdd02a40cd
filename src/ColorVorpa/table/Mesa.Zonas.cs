// Where the parts of the table a player must see lie on the screen (the discard pile, the deck, each
// rival's cards, the hand), for the GUI to keep clear of them; and the camera's step back, which
// shrinks the table on screen when the GUI finds no room beside it.
using System.Numerics;
using Engine;

namespace ColorVorpa;

/// <summary>The table as the screen layout sees it, from a camera standing back by a given distance.</summary>
public interface IMesaEnPantalla
{
    /// <summary>Fills <paramref name="anclas"/> with each seat's GUI point above its place and
    /// <paramref name="zonas"/> with the GUI rectangles of the key parts of the table, as a w × h window
    /// shows them with the camera <paramref name="alejar"/> units behind its usual place.</summary>
    void Ver(float alejar, float w, float h, Vector2[] anclas, List<Rect> zonas);
}

public sealed partial class Mesa : IMesaEnPantalla
{
    internal static readonly Vector3 PosCamara = new(0, 8.4f, -7.3f);

    /// <summary>How far the camera stands behind its usual place, along its view. The hand is laid out in
    /// front of the camera, so it keeps its size on screen; the rest of the table shrinks.</summary>
    public float Alejamiento { get; private set; }

    public void Alejar(float d)
    {
        if (d == Alejamiento) return;
        Alejamiento = d;
        Cam.Node.Position = PosCamara - Cam.Node.Forward * d;
        PonerMano(turnoPropio, jugablesAhora);
    }

    public void Ver(float alejar, float w, float h, Vector2[] anclas, List<Rect> zonas)
    {
        zonas.Clear();
        var f = Cam.Node.Forward;
        var ojo = PosCamara - f * alejar;
        var vista = Matrix4x4.CreateLookAtLeftHanded(ojo, ojo + f, Cam.Node.Up) * Cam.ProjectionMatrix(w / MathF.Max(h, 1));
        for (int i = 0; i < anclas.Length; i++) anclas[i] = Gui(vista, Asiento(i) + new Vector3(0, 0.4f, 0), w, h);

        // The discard pile as far as its top card reaches turned any way (each lands at a random turn;
        // a 1.6 × card has a half diagonal of 1.3) and up as far as its tilt lifts it: the zone stays
        // the same from play to play, so nothing moves when a card lands.
        Agregar(zonas, Caja(vista, PosDescarte - new Vector3(1.3f, 0, 1.3f), PosDescarte + new Vector3(1.3f, 0.6f, 1.3f), w, h), w, h);
        if (cartaMazo.Node.Active)
            Agregar(zonas, Caja(vista, PosMazo - new Vector3(Carta.Ancho / 2, 0, Carta.Alto / 2),
                cartaMazo.Destino + new Vector3(Carta.Ancho / 2, 0.05f, Carta.Alto / 2), w, h), w, h);
        for (int s = 0; s < rivales.Length; s++)
        {
            if (s == yo || s >= n) continue;
            Rect? fan = null;
            foreach (var c in rivales[s]) fan = Unir(fan, CartaEn(vista, c, w, h));
            Agregar(zonas, fan, w, h);
        }
        // The hand is laid out in front of the camera, so it shows the same from wherever the camera
        // stands. Its zone holds every card flat and lifted as high as any may be with the keyboard's
        // cursor around it, so lifting one (a playable card, the cursor) never moves what keeps clear of
        // the hand, and nothing lies on the cursor's chevron.
        var ahora = Cam.ViewMatrix * Cam.ProjectionMatrix(w / MathF.Max(h, 1));
        Rect? mano = null;
        int k = this.mano.Count;
        float paso = PasoMano(k);
        for (int i = 0; i < k; i++)
        {
            var (pos, giro) = LugarEnMano(i, k, paso, 0);
            mano = Unir(mano, CartaEn(ahora, pos, giro, Carta.Ancho / 2, Carta.Alto / 2, Carta.Alto / 2, w, h));
            foreach (float alzada in (ReadOnlySpan<float>)[RealceInjugable, Realce])
            {
                (pos, giro) = LugarEnMano(i, k, paso, alzada);
                mano = Unir(mano, CartaEn(ahora, pos, giro, Carta.Ancho / 2 + Carta.CursorLado, Carta.Alto / 2 + Carta.CursorArriba,
                    Carta.Alto / 2 + Carta.CursorLado, w, h));
            }
        }
        Agregar(zonas, mano, w, h);
    }

    static void Agregar(List<Rect> zonas, Rect? r, float w, float h)
    {
        if (r is not Rect z) return;
        // Only the part inside the window matters.
        float x0 = MathF.Max(z.x, 0), y0 = MathF.Max(z.y, 0), x1 = MathF.Min(z.xMax, w), y1 = MathF.Min(z.yMax, h);
        if (x1 > x0 && y1 > y0) zonas.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
    }

    static Rect? Unir(Rect? a, Rect b) => a is not Rect r ? b
        : Rect.MinMaxRect(MathF.Min(r.x, b.x), MathF.Min(r.y, b.y), MathF.Max(r.xMax, b.xMax), MathF.Max(r.yMax, b.yMax));

    // A card where it is going, as its four corners show on screen.
    static Rect CartaEn(Matrix4x4 vista, Carta c, float w, float h) =>
        CartaEn(vista, c.Destino, c.Giro, c.Escala * Carta.Ancho / 2, c.Escala * Carta.Alto / 2, c.Escala * Carta.Alto / 2, w, h);

    // A card's rectangle reaching lado to each side, arriba above its centre and abajo below it.
    static Rect CartaEn(Matrix4x4 vista, Vector3 destino, Quaternion giro, float lado, float arriba, float abajo, float w, float h)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (sx, sz) in Esquinas)
        {
            var p = destino + Rot.Apply(giro, new Vector3(sx * lado, 0, sz > 0 ? arriba : -abajo));
            var g = Gui(vista, p, w, h);
            (x0, y0, x1, y1) = (MathF.Min(x0, g.X), MathF.Min(y0, g.Y), MathF.Max(x1, g.X), MathF.Max(y1, g.Y));
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    static readonly (int, int)[] Esquinas = [(-1, -1), (-1, 1), (1, -1), (1, 1)];

    static Rect Caja(Matrix4x4 vista, Vector3 min, Vector3 max, float w, float h)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var g = Gui(vista, p, w, h);
            (x0, y0, x1, y1) = (MathF.Min(x0, g.X), MathF.Min(y0, g.Y), MathF.Max(x1, g.X), MathF.Max(y1, g.Y));
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    // World point to GUI pixels (origin top left), as the renderer draws it.
    static Vector2 Gui(Matrix4x4 vista, Vector3 p, float w, float h)
    {
        var c = Vector4.Transform(new Vector4(p, 1), vista);
        return new Vector2((c.X / c.W + 1) / 2 * w, h - (c.Y / c.W + 1) / 2 * h);
    }
}
