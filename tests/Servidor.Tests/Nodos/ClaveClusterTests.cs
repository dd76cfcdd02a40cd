/*
 * Checks the secret file that cluster nodes share: when a node refuses to start over it, how it is
 * created, and how it seals grain state. Each test makes its own secret through ClavePrueba, whose
 * constructor calls ClaveCluster.Crear and whose disposal deletes the folder. The startup cases go
 * through Anfitrion.Construir, while the sealing test feeds the Sello of two loaded secrets to
 * Privado.Sellado and compares what each can open.
 */
using System.Security.Cryptography;
using Orleans.Storage;
using Servidor.Nodos;

namespace Servidor.Tests.Nodos;

// File modes are the secret's guard on the systems cluster nodes run on.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class ClaveClusterTests
{
    /// <summary>
    /// Each value spoils one requirement and leaves the others met, so the expected text in the
    /// message can be tied to that requirement.
    /// </summary>
    public enum Falta { Clave, ArchivoDeClave, ClaveCompartida, CuentasCompartidas }

    // A node of a cluster without its secret, or without the accounts the others share, refuses to start with the reason.
    [Theory]
    [InlineData(Falta.Clave, "--clave-cluster")]
    [InlineData(Falta.ArchivoDeClave, "--crear-clave-cluster")]
    [InlineData(Falta.ClaveCompartida, "chmod 600")]
    [InlineData(Falta.CuentasCompartidas, "postgres://")]
    public void Un_nodo_sin_lo_que_comparte_el_cluster_no_arranca(Falta falta, string dice)
    {
        using var clave = new ClavePrueba();
        if (falta == Falta.ClaveCompartida) File.SetUnixFileMode(clave.Ruta, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // For ArchivoDeClave the path gains ".no" and so names no file; ClaveCompartida keeps the
        // real path, whose mode was widened to 0444 above.
        var op = new OpcionesServidor
        {
            Cluster = "redis://127.0.0.1:1",
            Datos = falta == Falta.CuentasCompartidas ? Path.Combine(Path.GetTempPath(), "no-se-abre.db") : "postgres://cv@127.0.0.1:1/cv",
            ClaveCluster = falta switch
            {
                Falta.Clave => null,
                Falta.ArchivoDeClave => clave.Ruta + ".no",
                _ => clave.Ruta,
            },
        };
        // The refusal must come while the host is being built, so nothing has to listen on port 1.
        var e = Assert.Throws<InvalidOperationException>(() => Servidor.Anfitrion.Construir(op));
        Assert.Contains(dice, e.Message);
    }

    [Fact]
    public void La_clave_nueva_solo_la_lee_su_dueno_y_no_pisa_otra()
    {
        using var clave = new ClavePrueba();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(clave.Ruta));
        var antes = File.ReadAllBytes(clave.Ruta);
        // The fixture already created this file, so a second Crear must throw and leave its bytes
        // as they were.
        Assert.Throws<InvalidOperationException>(() => ClaveCluster.Crear(clave.Ruta));
        Assert.Equal(antes, File.ReadAllBytes(clave.Ruta));
        // Loaded twice, the same secret: nodes started from copies of one file agree.
        Assert.Equal(ClaveCluster.Cargar(clave.Ruta).Sello, ClaveCluster.Cargar(clave.Ruta).Sello);
    }

    // What reaches Redis is neither readable nor changeable without the cluster's secret.
    [Fact]
    public void El_estado_sellado_no_se_lee_sin_la_clave_ni_tocado()
    {
        using var una = new ClavePrueba();
        using var otra = new ClavePrueba();
        // Both sealers wrap the same plain serializer and differ only in their secret.
        var sello = new Privado.Sellado(new Bytes(), ClaveCluster.Cargar(una.Ruta).Sello);
        var ajeno = new Privado.Sellado(new Bytes(), ClaveCluster.Cargar(otra.Ruta).Sello);
        var mano = "mano 12 34 56 78"u8.ToArray();

        var guardado = sello.Serialize(mano).ToArray();
        Assert.Equal(mano, sello.Deserialize<byte[]>(new BinaryData(guardado)));
        Assert.DoesNotContain("mano", System.Text.Encoding.ASCII.GetString(guardado));
        Assert.ThrowsAny<CryptographicException>(() => ajeno.Deserialize<byte[]>(new BinaryData(guardado)));
        // Flips the lowest bit of the last byte: a single changed bit must be enough for
        // rejection.
        guardado[^1] ^= 1;
        Assert.ThrowsAny<CryptographicException>(() => sello.Deserialize<byte[]>(new BinaryData(guardado)));
        // Bytes that were never sealed must fail too, not pass through to the inner serializer.
        Assert.ThrowsAny<CryptographicException>(() => sello.Deserialize<byte[]>(new BinaryData(mano)));
    }

    /// <summary>
    /// Passes bytes through unchanged, so any difference in the stored form comes from Sellado. The
    /// casts through object work only when T is byte[].
    /// </summary>
    sealed class Bytes : IGrainStorageSerializer
    {
        public BinaryData Serialize<T>(T? input) => new((byte[])(object)input!);
        public T? Deserialize<T>(BinaryData input) => (T)(object)input.ToArray();
    }
}
