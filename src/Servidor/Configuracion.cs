using Microsoft.Extensions.Configuration;

namespace Servidor;

// Options from appsettings.json (next to the program) and COLORVORPA_ environment variables, over the code's defaults.
internal static class Configuracion
{
    public const string Seccion = "Servidor";

    public static OpcionesServidor Leer()
    {
        var op = new OpcionesServidor();
        new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("COLORVORPA_")
            .Build()
            .GetSection(Seccion)
            .Bind(op);
        return op;
    }
}
