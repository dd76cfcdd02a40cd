using Microsoft.Data.Sqlite;
using Npgsql;
using Pruebas.Compartidas;
using Servidor.Cuentas;

namespace Servidor.Tests.Cuentas;

// The store on its own: choosing it from --datos, its schema's versions, and what only a database can provoke.
public class AlmacenTests
{
    [Theory]
    [InlineData("postgres://ana:cl%40ve@db.ejemplo:6543/cuentas?sslmode=require", "db.ejemplo", 6543, "ana", "cl@ve", "cuentas", "db.ejemplo:6543/cuentas")]
    [InlineData("postgresql://ana@db/cuentas", "db", 5432, "ana", null, "cuentas", "db:5432/cuentas")]
    [InlineData("POSTGRES://[::1]/x", "::1", 5432, null, null, "x", "::1:5432/x")]
    [InlineData("postgres://ana:@db", "db", 5432, "ana", null, null, "db:5432/ana")]
    public void Una_direccion_postgres_da_sus_ajustes(string direccion, string host, int puerto, string? usuario, string? clave, string? baseDatos,
        string donde)
    {
        var d = DatosPostgres.Leer(direccion);
        var b = d.Conexion;
        Assert.Equal((host, puerto, usuario, clave, baseDatos, donde), (b.Host, b.Port, b.Username, b.Password, b.Database, d.Donde));
        Assert.True(b.Pooling);
        Assert.Equal(direccion.EndsWith("require") ? SslMode.Require : SslMode.Prefer, b.SslMode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void El_archivo_de_cuentas_y_su_diario_solo_los_lee_su_dueno(bool deAntes)
    {
        if (OperatingSystem.IsWindows()) return;
        var carpeta = Directory.CreateTempSubdirectory("cv-datos-").FullName;
        try
        {
            var archivo = Path.Combine(carpeta, "servidor.db");
            const UnixFileMode propio = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // A file an earlier version left readable by everyone.
            if (deAntes) File.WriteAllBytes(archivo, []);
            if (deAntes) File.SetUnixFileMode(archivo, propio | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            using var almacen = new AlmacenSqlite(archivo);
            almacen.Crear("Reservada");
            Assert.Equal(propio, File.GetUnixFileMode(archivo));
            // The write-ahead log, while the store is open.
            Assert.Equal(propio, File.GetUnixFileMode(archivo + "-wal"));
        }
        finally
        {
            Directory.Delete(carpeta, recursive: true);
        }
    }

    [Fact]
    public void Los_ajustes_de_la_direccion_ganan_a_los_tiempos_cortos()
    {
        Assert.Equal((3, 5), (DatosPostgres.Leer("postgres://db/x").Conexion.Timeout, DatosPostgres.Leer("postgres://db/x").Conexion.CommandTimeout));
        var b = DatosPostgres.Leer("postgres://db/x?command_timeout=1&Timeout=10").Conexion;
        Assert.Equal((10, 1), (b.Timeout, b.CommandTimeout));
    }

    // Refused when the server is built, before it listens; the message shows the form and never the password.
    [Theory]
    [InlineData("postgres://")]
    [InlineData("postgres://ana:secreta@/x")]
    [InlineData("postgres://ana:secreta@db:99999/x")]
    [InlineData("postgres://ana:secreta@db/a/b")]
    [InlineData("postgres://ana:secreta@db/x?inventado=1")]
    [InlineData("postgres://ana:secreta@db/x?port=secreta")]
    public void Una_direccion_mal_escrita_se_rechaza_al_arrancar(string direccion)
    {
        var e = Assert.Throws<ArgumentException>(() => global::Servidor.Nodos.Ampliacion.AlmacenDe(new OpcionesServidor { Datos = direccion }));
        Assert.StartsWith("La dirección PostgreSQL de --datos no es válida", e.Message);
        Assert.Contains("postgres://usuario:clave@servidor:puerto/base", e.Message);
        Assert.DoesNotContain("secreta", e.Message);
    }

    // An empty database and a way to run SQL in it behind the store's back.
    internal sealed class Base : IDisposable
    {
        readonly string? archivo;

        public Base(string tipo)
        {
            if (tipo == "sqlite")
            {
                archivo = Path.Combine(Path.GetTempPath(), $"cv-almacen-{Guid.NewGuid():N}.db");
                Datos = archivo;
                Cadena = $"Data Source={archivo};Pooling=False";
            }
            else
            {
                var pg = PostgresPrueba.Compartida;
                var nombre = pg.NuevaBase();
                Datos = pg.Direccion(nombre);
                Cadena = pg.Cadena(nombre);
            }
        }

        public string Datos { get; }
        string Cadena { get; }

        public Almacen Abrir() => archivo != null ? new AlmacenSqlite(archivo) : new AlmacenPostgres(DatosPostgres.Leer(Datos));

        public void Sql(string sql)
        {
            using System.Data.Common.DbConnection c = archivo != null ? new SqliteConnection(Cadena) : new NpgsqlConnection(Cadena);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }

        public void Dispose()
        {
            if (archivo == null) return;
            foreach (var f in new[] { archivo, archivo + "-wal", archivo + "-shm" }) File.Delete(f);
        }
    }

    [Theory]
    [InlineData("sqlite", "PRAGMA user_version = 99")]
    [InlineData("postgres", "UPDATE esquema SET version = 99")]
    public void Un_esquema_mas_nuevo_se_rechaza(string tipo, string subir)
    {
        using var b = new Base(tipo);
        using (var a = b.Abrir()) Assert.Null(a.PorCodigo("AAAAAA"));
        b.Sql(subir);
        using var otro = b.Abrir();
        var e = Assert.Throws<InvalidOperationException>(() => otro.PorCodigo("AAAAAA"));
        Assert.Contains("has schema version 99, newer than this server's 2", e.Message);
    }

    // A trigger refuses most friend codes as if another account had them: every account still gets one, a free one.
    [Theory]
    [InlineData("sqlite", """
        CREATE TRIGGER choque BEFORE INSERT ON cuentas WHEN NEW.codigo < 'N'
        BEGIN SELECT RAISE(ABORT, 'UNIQUE constraint failed: cuentas.codigo'); END
        """)]
    [InlineData("postgres", """
        CREATE FUNCTION choque() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF NEW.codigo < 'N' THEN RAISE unique_violation USING CONSTRAINT = 'cuentas_codigo_key'; END IF;
            RETURN NEW;
        END $$;
        CREATE TRIGGER choque BEFORE INSERT ON cuentas FOR EACH ROW EXECUTE FUNCTION choque();
        """)]
    public void Un_codigo_de_amigo_repetido_se_vuelve_a_sortear(string tipo, string disparador)
    {
        using var b = new Base(tipo);
        using var a = b.Abrir();
        Assert.Null(a.PorCodigo("AAAAAA"));
        b.Sql(disparador);
        var codigos = Enumerable.Range(0, 10).Select(i => a.Crear($"Choque{i}").cuenta.Codigo).ToList();
        Assert.All(codigos, c => Assert.True(string.CompareOrdinal(c, "N") >= 0, c));
        Assert.Equal(10, codigos.Distinct().Count());
    }

    // Two nodes polling for the same account at the same moment: each notice reaches one of them, once.
    [Fact]
    public async Task Dos_nodos_no_entregan_el_mismo_aviso()
    {
        using var b = new Base("postgres");
        using var uno = b.Abrir();
        using var otro = b.Abrir();
        var (quien, _) = uno.Crear("Quien");
        var (solicitante, _) = uno.Crear("Pide");
        for (var vuelta = 0; vuelta < 20; vuelta++)
        {
            uno.HacerAmigos(quien.Id, solicitante.Id, $"aviso {vuelta}");
            using var salida = new Barrier(2);
            var tomados = await Task.WhenAll(new[] { uno, otro }.Select(n => Task.Run(() =>
            {
                salida.SignalAndWait();
                return n.TomarAvisos(solicitante.Id);
            })));
            Assert.Equal([$"aviso {vuelta}"], tomados.SelectMany(t => t).Select(a => a.texto));
        }
    }

    // Several nodes starting at once on an empty database: one creates the schema, none fails.
    [Fact]
    public async Task Varios_nodos_preparan_la_misma_base_a_la_vez()
    {
        using var b = new Base("postgres");
        var nodos = Enumerable.Range(0, 8).Select(_ => b.Abrir()).ToList();
        using var salida = new Barrier(nodos.Count);
        await Task.WhenAll(nodos.Select(n => Task.Run(() =>
        {
            salida.SignalAndWait();
            return n.Crear("Nodo").cuenta;
        })));
        Assert.Equal(8, nodos[0].Buscar(0, "nodo", 30).Count);
        foreach (var n in nodos) n.Dispose();
    }
}
