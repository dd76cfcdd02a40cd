using System.Reflection;
using System.Text.RegularExpressions;

namespace Servidor.Tests;

// The server's folders in layers, each using only those before it: a type or a file that reaches a later layer (a
// cycle between folders, or the rules knowing tables) fails here.
public partial class CapasTests
{
    // First to last; accounts come before tables: tables record matches and seat accounts, accounts never ask a table.
    static readonly string[] Orden =
        ["Reglas", "Granos", "Metricas", "Publicados", "Tls", "Cuentas", "Limites", "Mesas", "Nodos", "Cluster", "Http", ""];

    // Settings and the log scope every layer reads, beside the host that fills them.
    static readonly HashSet<string> Comunes = ["Servidor.OpcionesServidor", "Servidor.ConAlcance"];

    // Grain interfaces keep their full names, by which nodes of one cluster know them: the sessions of an account hold
    // its game connections and belong with the tables, under the name they had.
    static readonly Dictionary<string, string> Fijados = new()
    {
        ["Servidor.Cuentas.ISesiones"] = "Mesas",
        ["Servidor.Cuentas.Sesiones"] = "Mesas",
    };

    static readonly Assembly[] Ensamblados = [typeof(OpcionesServidor).Assembly, typeof(Servidor.Cluster.Antesala).Assembly];

    // Where a type of the server sits; -1 for the shared ones and for anything not the server's.
    static int Capa(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        while (t.DeclaringType is { } d) t = d;
        if (t.FullName is not { } nombre || t.Namespace is not { } ns || (ns != "Servidor" && !ns.StartsWith("Servidor."))) return -1;
        if (Comunes.Contains(nombre)) return -1;
        return Posicion(Fijados.GetValueOrDefault(nombre) ?? ns["Servidor".Length..].TrimStart('.'));
    }

    static int Posicion(string capa)
    {
        var i = Array.IndexOf(Orden, capa);
        Assert.True(i >= 0, $"«{capa}» no tiene capa: añádela a Orden");
        return i;
    }

    [Fact]
    public void Ningun_tipo_usa_uno_de_una_capa_posterior()
    {
        var fallos = new SortedSet<string>();
        foreach (var t in Ensamblados.SelectMany(a => a.GetTypes()))
        {
            var capa = Capa(t);
            if (capa < 0) continue;
            foreach (var r in Referencias.De(t))
                if (Capa(r) > capa) fallos.Add($"{t.FullName} → {r.FullName}");
        }
        Assert.Empty(fallos);
    }

    [GeneratedRegex(@"^\s*using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?Servidor\.(\w+)", RegexOptions.Multiline)]
    private static partial Regex UsingServidor();

    // What no type shows: a file's constants and the names it imports.
    [Fact]
    public void Ningun_archivo_importa_una_capa_posterior()
    {
        var raiz = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(raiz, "ColorVorpa.sln"))) raiz = Path.GetDirectoryName(raiz)!;
        var servidor = Path.Combine(raiz, "src", "Servidor");
        var fallos = new List<string>();
        foreach (var archivo in Directory.EnumerateFiles(servidor, "*.cs", SearchOption.AllDirectories))
        {
            var relativo = Path.GetRelativePath(servidor, archivo);
            if (relativo.StartsWith("bin") || relativo.StartsWith("obj")) continue;
            var carpeta = Path.GetDirectoryName(relativo) is { Length: > 0 } c ? c.Split(Path.DirectorySeparatorChar)[0] : "";
            var capa = Posicion(carpeta);
            foreach (Match m in UsingServidor().Matches(File.ReadAllText(archivo)))
                if (Posicion(m.Groups[1].Value) > capa) fallos.Add($"{relativo}: using Servidor.{m.Groups[1].Value}");
        }
        Assert.Empty(fallos);
    }
}
