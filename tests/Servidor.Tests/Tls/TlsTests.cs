/*
 * Starts the real server over HTTPS with a certificate generated on the spot, then calls it with a
 * client that accepts only that certificate's subject. The PFX file, its password and the database
 * path share one temporary directory, and the file must exist before the host is built from those
 * options.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Servidor.Tests.Tls;

public class TlsTests
{
    [Fact]
    public async Task Https_addresses_are_served_with_the_given_certificate()
    {
        var dir = Directory.CreateTempSubdirectory("cv-tls-").FullName;
        var pfx = Path.Combine(dir, "servidor.pfx");
        using (var rsa = RSA.Create(2048))
        {
            var req = new CertificateRequest("CN=localhost", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using var cert = req.CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(1));
            // The export password must equal ClaveCertificado below, or the PFX cannot be opened.
            File.WriteAllBytes(pfx, cert.Export(X509ContentType.Pfx, "secreto"));
        }
        var op = new OpcionesServidor { Datos = Path.Combine(dir, "s.db"), Certificado = pfx, ClaveCertificado = "secreto" };
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync.
        await using var app = Servidor.Anfitrion.Construir(op, LogLevel.Warning, urls: "https://127.0.0.1:0");
        await app.StartAsync();
        var direccion = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Assert.StartsWith("https://", direccion);

        // A self-signed certificate fails default validation; matching the subject instead also
        // proves which certificate was served.
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Subject == "CN=localhost" });
        using var r = await http.PostAsync(direccion + "/ludomira/api/quorel/cartas/cuenta",
            new StringContent("{\"apodo\":\"Segura\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)r.StatusCode);
        Assert.Equal("Segura", (await r.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>()).GetProperty("apodo").GetString());
        await app.StopAsync();
    }
}
