// Shared materials and the font of every card and table piece: opaque materials are cached by
// colour, emissive ones by colour, glossiness and strength, so no snapshot adds materials.
using Engine;

namespace ColorVorpa;

public sealed partial class Carta
{
    static readonly Dictionary<Engine.Color, Material> mats = new();
    static readonly Dictionary<(Engine.Color, float, float), Material> brillantes = new();
    static Material? baseMat;
    static Font? fuente;
    static Material? matTexto;

    /// <summary>Where the named resources "Base" and "Texto3D" are looked up; the table sets its scene's.</summary>
    internal static Resources Recursos { get; set; } = new();

    /// <summary>Material of colour <paramref name="c"/>. Opaque ones are shared per colour alone, so the
    /// first glossiness asked for a colour is the one every later request gets.</summary>
    public static Material Mat(Engine.Color c, float liso, float brilla)
    {
        if (brilla > 0)
        {
            if (brillantes.TryGetValue((c, liso, brilla), out var b)) return b;
        }
        else if (mats.TryGetValue(c, out var m)) return m;

        baseMat ??= Recursos.LoadMaterial("Base") ?? new Material(Shader.Lit);
        var nuevo = new Material(baseMat) { Color = c, Glossiness = liso };
        if (brilla > 0)
        {
            nuevo.EmissionEnabled = true;
            nuevo.EmissionColor = new Engine.Color(c.r * brilla, c.g * brilla, c.b * brilla, c.a * brilla);
            brillantes[(c, liso, brilla)] = nuevo;
        }
        else mats[c] = nuevo;
        return nuevo;
    }

    /// <summary>Materials made so far (opaque and emissive).</summary>
    internal static int MaterialesVivos => mats.Count + brillantes.Count;

    public static Font Fuente => fuente ??= Font.Default;

    /// <summary>Material for 3D text; without the "Texto3D" shader, the font's own (tried again next time).</summary>
    public static Material MatTexto
    {
        get
        {
            if (matTexto != null) return matTexto;
            var shader = Recursos.LoadShader("Texto3D");
            if (shader == null) return Fuente.Material;
            matTexto = new Material(shader) { Texture = Fuente.Atlas };
            Font.AtlasRebuilt += f =>
            {
                if (f == Fuente && matTexto != null) matTexto.Texture = f.Atlas;
            };
            return matTexto;
        }
    }
}
