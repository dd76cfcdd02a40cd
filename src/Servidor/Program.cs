// The game server as its own program: options from the command line, then the same host the client embeds.
using System.Globalization;
using Servidor;

// The command line library's own texts (usage, errors, --help) follow the UI language.
CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("es");

return await LineaDeComandos.Crear(async (opciones, ct) =>
{
    await using var app = Anfitrion.Construir(opciones);
    await app.StartAsync(ct);
    app.Anunciar(Console.Out);
    await app.WaitForShutdownAsync(ct);
}).Parse(args).InvokeAsync();
