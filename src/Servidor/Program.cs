// The game server as its own program: options from the command line, then the same host the client embeds.
using System.Globalization;
using System.Text.RegularExpressions;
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
        try
        {
            await app.StartAsync(ct);
        }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            // Another program (or another node on this machine) holds one of its ports: say which option moves it.
            // The listener's own message is the only place that names the address.
            var direccion = Regex.Match(e.Message, @"https?://\S+?(?=:?\s|\.?$)").Value;
            var puerto = Uri.TryCreate(direccion, UriKind.Absolute, out var u) ? u.Port : -1;
            var opcion = puerto == opciones.Metricas ? "--metricas" : puerto == opciones.Panel ? "--panel" : "--urls";
            Console.Error.WriteLine($"No se puede escuchar en {direccion}: el puerto ya está en uso (¿otro programa u otro nodo en este " +
                $"equipo?); elige otro con {opcion}");
            Environment.ExitCode = 2;
            return;
        }
        app.Escuchando();
        app.Anunciar(Console.Out);
        await app.WaitForShutdownAsync(ct);
    }
}).Parse(args).InvokeAsync();
return salida != 0 ? salida : Environment.ExitCode;
