using System.Net;
using System.Security.Cryptography;
using Orleans.Configuration;
using Orleans.Connections.Security;
using Orleans.Storage;

namespace Servidor.Nodos;

// What keeps a cluster to itself: nodes listen only on their own silo address, open no gateway (no outside
// client ever connects), and accept another node only over TLS where both show the cluster's certificate.
internal static class Privado
{
    // A node of a cluster needs the cluster's secret and the accounts every node shares; without either it
    // does not start.
    public static ClaveCluster Clave(OpcionesServidor op)
    {
        if (string.IsNullOrWhiteSpace(op.ClaveCluster))
            throw new InvalidOperationException("--cluster necesita la clave del clúster: --clave-cluster ARCHIVO (o COLORVORPA_Servidor__ClaveCluster); " +
                "créala una vez con «Servidor --crear-clave-cluster ARCHIVO» y cópiala a cada nodo");
        if (!Cuentas.Almacen.EnPostgres(op.Datos))
            throw new InvalidOperationException("--cluster necesita las cuentas que comparten todos los nodos: --datos postgres://… " +
                "(un archivo SQLite es de un solo nodo, y otro nodo no podría comprobar quién juega)");
        return ClaveCluster.Cargar(op.ClaveCluster);
    }

    public static void Configurar(ISiloBuilder silo, OpcionesServidor op, ClaveCluster clave)
    {
        if (!IPAddress.TryParse(op.IpSilo, out var ip))
            throw new InvalidOperationException($"--ip-silo espera una dirección IP de este equipo, no «{op.IpSilo}»");
        silo.Configure<EndpointOptions>(o =>
        {
            o.AdvertisedIPAddress = ip;
            o.SiloPort = op.PuertoSilo;
            o.SiloListeningEndpoint = new IPEndPoint(ip, op.PuertoSilo);
            o.GatewayPort = 0;
            o.GatewayListeningEndpoint = null;
        });
        silo.UseTls(clave.Certificado, t =>
        {
            t.RemoteCertificateMode = RemoteCertificateMode.RequireCertificate;
            t.ClientCertificateMode = RemoteCertificateMode.RequireCertificate;
            // The certificate is its own authority: the only one accepted is the very same.
            t.RemoteCertificateValidation = (otro, _, _) => clave.EsDelCluster(otro);
        });
    }

    // A table's state sealed (AES-GCM) with the cluster's key before it goes to Redis: unreadable there, and any
    // change made there without the key is refused on reading instead of dealt as a hand.
    public sealed class Sellado(IGrainStorageSerializer interior, byte[] clave) : IGrainStorageSerializer
    {
        const byte Version = 1;
        const int Nonce = 12, Etiqueta = 16, Cabecera = 1 + Nonce + Etiqueta;

        public BinaryData Serialize<T>(T? input)
        {
            var claro = interior.Serialize(input).ToMemory().Span;
            var salida = new byte[Cabecera + claro.Length];
            salida[0] = Version;
            var nonce = salida.AsSpan(1, Nonce);
            RandomNumberGenerator.Fill(nonce);
            using var aes = new AesGcm(clave, Etiqueta);
            aes.Encrypt(nonce, claro, salida.AsSpan(Cabecera), salida.AsSpan(1 + Nonce, Etiqueta));
            return new BinaryData(salida);
        }

        public T? Deserialize<T>(BinaryData input)
        {
            var sellado = input.ToMemory().Span;
            if (sellado.Length < Cabecera || sellado[0] != Version)
                throw new CryptographicException("estado guardado sin el sello del clúster");
            var claro = new byte[sellado.Length - Cabecera];
            using var aes = new AesGcm(clave, Etiqueta);
            aes.Decrypt(sellado.Slice(1, Nonce), sellado[Cabecera..], sellado.Slice(1 + Nonce, Etiqueta), claro);
            return interior.Deserialize<T>(new BinaryData(claro));
        }
    }
}
