// What the updater works with from outside itself: this machine's in a real run; a test builds the
// updater with its own stand-ins.
namespace ColorVorpa;

public sealed partial class Actualizador
{
    internal sealed record Entorno
    {
        /// <summary>The download bridge; null where packages cannot be downloaded.</summary>
        public Descargas? Puente { get; init; }
        /// <summary>The release install this build runs from; null when run from source.</summary>
        public Instalacion? Instalada { get; init; }
        /// <summary>The options this run was started with, handed on to the new version.</summary>
        public string[] Opciones { get; init; } = [];
        /// <summary>The release keys a manifest must be signed with.</summary>
        public IReadOnlyList<string> Claves { get; init; } = ManifiestoFirmado.DeEsteJuego;
        /// <summary>Time limit of the manifest request.</summary>
        public TimeSpan Limite { get; init; } = TimeSpan.FromSeconds(10);
        /// <summary>Where the browser fallback sends the package address.</summary>
        public Action<string> Navegador { get; init; } = Abridor.Abrir;
        public Action<string> Advertir { get; init; } = t => Console.Error.WriteLine(t);
        /// <summary>Starts the newly installed executable with the given options.</summary>
        public Action<string, string[]> Lanzar { get; init; } = Instalacion.Arrancar;

        // One bridge per process, like the system service it stands for: a second scene in the
        // process watches the downloads the first one started instead of starting them again.
        static readonly Lazy<Descargas> delSistema = new(() => new Descargas());

        public static Entorno DeEsteEquipo() => new()
        {
            Puente = delSistema.Value,
            Instalada = Instalacion.Actual(),
            Opciones = Instalacion.Opciones,
        };
    }
}
