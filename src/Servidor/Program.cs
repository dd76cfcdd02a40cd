// The game server as its own program: options from the command line, then the same host the client embeds.
using System.Globalization;
using System.Text.RegularExpressions;
using Servidor;
using Servidor.Cluster;

// The command line library's own texts (usage, errors, --help) follow the UI language.
CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("es");

var salida = await LineaDeComandos.Crear(async (opciones, ct) =>
{
    WebApplication app;
    try
    {
        Escuchas.Comprobar(opciones);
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
        try
        {
            await app.StartAsync(ct);
        }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            // Taken since it was tried: the listener's own message is the only place that names the address.
            var direccion = Regex.Match(e.Message, @"https?://\S+?(?=:?\s|\.?$)").Value;
            var puerto = Uri.TryCreate(direccion, UriKind.Absolute, out var u) ? u.Port : -1;
            Console.Error.WriteLine(Escuchas.Ocupado(direccion, puerto == opciones.Metricas ? "--metricas" : puerto == opciones.Panel ? "--panel" : "--urls"));
            Environment.ExitCode = 2;
            return;
        }
        app.Escuchando();
        app.Anunciar(Console.Out);
        await app.WaitForShutdownAsync(ct);
    }
}).Parse(args).InvokeAsync();
return salida != 0 ? salida : Environment.ExitCode;
