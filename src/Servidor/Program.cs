// The game server as its own program: options from the command line, then the same host the client embeds.
using System.Globalization;
using Servidor;

// The command line library's own texts (usage, errors, --help) follow the UI language.
CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("es");

var salida = await LineaDeComandos.Crear(async (opciones, ct) =>
{
    WebApplication app;
    try
    {
        app = Anfitrion.Construir(opciones);
    }
    catch (Exception e) when (e is ArgumentException or InvalidOperationException)
    {
        // A setting that cannot work (an address of the wrong form, say): its message, not a stack trace.
        Console.Error.WriteLine(e.Message);
        Environment.ExitCode = 2;
        return;
    }
    await using (app)
    {
        await app.StartAsync(ct);
        app.Escuchando();
        app.Anunciar(Console.Out);
        await app.WaitForShutdownAsync(ct);
    }
}).Parse(args).InvokeAsync();
return salida != 0 ? salida : Environment.ExitCode;
