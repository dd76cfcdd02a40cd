/*
 * Runs CuentasPorServidor against an in-memory Preferences, where the account in use sits under
 * the keys "token", "codigo" and "apodo_cuenta". Each call to Elegir plays the part of a start
 * against one server, and reading the keys afterwards shows which account that server would get.
 * The same Preferences carries its state from one call to the next, so the order of the calls is
 * what each test is about. Between calls a test writes the keys as a new account would, or deletes
 * them as a client that forgets one would.
 */
using Engine;

namespace ColorVorpa.Tests;

// Each server sees only the account it issued, across runs against different servers; an account
// stored before accounts were kept per server stays with the server it was made on.
public class CuentasPorServidorTests
{
    const string Amigo = "https://amigo:8443", Otro = "https://otro.example.org";

    /// <summary>
    /// Writes only the three account keys and no "servidor", so Elegir meets an account with no
    /// record of where it was made.
    /// </summary>
    static Preferences Anterior(string token)
    {
        var p = Preferences.InMemory();
        p.SetString("token", token);
        p.SetString("codigo", "ABC123");
        p.SetString("apodo_cuenta", "Orlek");
        return p;
    }

    [Theory]
    // Made on the embedded server (its store knows the token): a friend's server never gets it.
    [InlineData(true, new[] { "propio", Amigo, "propio" }, new[] { "T", "", "T" })]
    [InlineData(true, new[] { Amigo, "propio", Amigo }, new[] { "", "T", "" })]
    // Not the embedded server's: it belongs to a remote server, the first one used.
    [InlineData(false, new[] { Amigo, "propio", Amigo }, new[] { "T", "", "T" })]
    [InlineData(false, new[] { "propio", Amigo, "propio" }, new[] { "", "T", "" })]
    [InlineData(false, new[] { Amigo, Otro, Amigo, Otro }, new[] { "T", "", "T", "" })]
    public void An_account_stored_before_stays_with_its_server(bool delPropio, string[] corridas, string[] tokens)
    {
        var p = Anterior("T");
        // Select is lazy: the Elegir calls run, in order and on the one Preferences, while
        // Assert.Equal enumerates the result. In the fourth row "propio" does not know "T" and
        // gets "", Amigo as the first remote server takes "T", and "propio" gets "" again.
        var vistos = corridas.Select(s =>
        {
            // The predicate answers for the embedded server's store: it recognises "T" only in the
            // rows where the account was made there.
            CuentasPorServidor.Elegir(p, s, t => delPropio && t == "T");
            return p.GetString("token");
        });
        Assert.Equal(tokens, vistos);
    }

    [Fact]
    public void Accounts_of_two_servers_come_back_whole_and_never_meet()
    {
        var p = Preferences.InMemory();
        CuentasPorServidor.Elegir(p, CuentasPorServidor.Propio, _ => false);
        Assert.Equal("", p.GetString("token"));
        // Keys written after Elegir belong to the server chosen last, so the next Elegir has to
        // put them aside before it empties or replaces them.
        p.SetString("token", "P");
        p.SetString("codigo", "PPP111");
        p.SetString("apodo_cuenta", "Local");

        CuentasPorServidor.Elegir(p, Amigo, _ => false);
        Assert.Equal(("", "", ""), (p.GetString("token"), p.GetString("codigo"), p.GetString("apodo_cuenta")));
        p.SetString("token", "A");
        p.SetString("codigo", "AAA222");
        p.SetString("apodo_cuenta", "Visita");

        CuentasPorServidor.Elegir(p, CuentasPorServidor.Propio, _ => false);
        Assert.Equal(("P", "PPP111", "Local"), (p.GetString("token"), p.GetString("codigo"), p.GetString("apodo_cuenta")));
        CuentasPorServidor.Elegir(p, Amigo, _ => false);
        Assert.Equal(("A", "AAA222", "Visita"), (p.GetString("token"), p.GetString("codigo"), p.GetString("apodo_cuenta")));
    }

    [Fact]
    public void An_account_stored_before_that_a_server_refuses_goes_to_the_next_and_never_back()
    {
        var p = Anterior("T");
        CuentasPorServidor.Elegir(p, Amigo, _ => false);
        // The predicate denies that the account is the embedded server's, so the first remote
        // server used receives it.
        Assert.Equal("T", p.GetString("token"));
        // Refused (401 or "cuenta" 1): the client forgets it.
        CuentasPorServidor.Rechazada(p);
        // All three values turn up again at Otro below, so a copy of the account has to outlive
        // this deletion.
        foreach (var k in (string[])["token", "codigo", "apodo_cuenta"]) p.DeleteKey(k);

        CuentasPorServidor.Elegir(p, Otro, _ => false);
        Assert.Equal(("T", "ABC123", "Orlek"), (p.GetString("token"), p.GetString("codigo"), p.GetString("apodo_cuenta")));
        // Having refused the account, Amigo is not offered it again, and this visit must not take
        // it away from Otro either.
        CuentasPorServidor.Elegir(p, Amigo, _ => false);
        Assert.Equal("", p.GetString("token"));
        CuentasPorServidor.Elegir(p, Otro, _ => false);
        Assert.Equal("T", p.GetString("token"));
    }

    [Fact]
    public void An_account_made_on_its_server_is_forgotten_when_refused()
    {
        var p = Preferences.InMemory();
        CuentasPorServidor.Elegir(p, Amigo, _ => false);
        p.SetString("token", "A");
        // This token was written after Elegir chose Amigo, so its server is known. Unlike an
        // account of unknown origin, a refusal does not pass it on to the next server.
        CuentasPorServidor.Rechazada(p);
        p.DeleteKey("token");
        CuentasPorServidor.Elegir(p, Otro, _ => false);
        Assert.Equal("", p.GetString("token"));
    }

    [Fact]
    public void A_forgotten_account_is_not_replaced_by_another_server_s()
    {
        var p = Anterior("T");
        CuentasPorServidor.Elegir(p, Amigo, _ => false);
        // Deleted without a call to Rechazada: the account is simply forgotten, so neither the
        // next server nor Amigo itself may bring "T" back.
        foreach (var k in (string[])["token", "codigo", "apodo_cuenta"]) p.DeleteKey(k);
        CuentasPorServidor.Elegir(p, Otro, _ => false);
        Assert.Equal("", p.GetString("token"));
        CuentasPorServidor.Elegir(p, Amigo, _ => false);
        Assert.Equal("", p.GetString("token"));
    }

    static readonly string Huella1 = new('1', 64), Huella2 = new('2', 64);

    [Fact]
    public void The_same_address_with_another_fingerprint_is_another_server()
    {
        var p = Preferences.InMemory();
        // Clave joins address and fingerprint into the name Elegir files the account under, used
        // in place of the bare address.
        var primero = CuentasPorServidor.Clave(Amigo, Huella1);
        CuentasPorServidor.Elegir(p, primero, _ => false);
        p.SetString("token", "A");
        CuentasPorServidor.Elegir(p, CuentasPorServidor.Clave(Amigo, Huella2), _ => false);
        Assert.Equal("", p.GetString("token"));
        // The bare address counts as a third server here: it gets neither the account of the first
        // fingerprint nor one of the second.
        CuentasPorServidor.Elegir(p, Amigo, _ => false);
        Assert.Equal("", p.GetString("token"));
        CuentasPorServidor.Elegir(p, primero, _ => false);
        Assert.Equal("A", p.GetString("token"));
    }

    // Stored under the bare address by an older client, current or waiting: the first fingerprint used
    // with that address takes it, and then no other fingerprint and not the bare address.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_account_stored_without_its_fingerprint_goes_to_the_first_one_only(bool actual)
    {
        var p = Anterior("T");
        // Ties the stored account to Amigo's bare address, which makes it the current one when
        // actual is true.
        p.SetString("servidor", Amigo);
        // Moving to Otro first leaves Amigo's account waiting among the others instead of in use.
        if (!actual) CuentasPorServidor.Elegir(p, Otro, _ => false);
        // The Elegir call above may have left these two keys behind; without them the Preferences
        // looks like one an older client wrote.
        p.DeleteKey("cuentas_por_huella");
        p.DeleteKey("sin_huella");
        var vistos = new[] { CuentasPorServidor.Clave(Amigo, Huella1), CuentasPorServidor.Clave(Amigo, Huella2), Amigo, CuentasPorServidor.Clave(Amigo, Huella1) }
            .Select(s =>
            {
                CuentasPorServidor.Elegir(p, s, _ => false);
                return p.GetString("token");
            });
        Assert.Equal(["T", "", "", "T"], vistos);
    }

    [Fact]
    public void A_broken_list_of_other_accounts_does_not_stop_the_start()
    {
        var p = Anterior("T");
        p.SetString("servidor", Amigo);
        p.SetString("cuentas", "{no es json");
        CuentasPorServidor.Elegir(p, Otro, _ => false);
        Assert.Equal("", p.GetString("token"));
        // "T" has to return although the list was unreadable when Otro displaced it, so a broken
        // list must not cost the current account.
        CuentasPorServidor.Elegir(p, Amigo, _ => false);
        Assert.Equal("T", p.GetString("token"));
    }
}
