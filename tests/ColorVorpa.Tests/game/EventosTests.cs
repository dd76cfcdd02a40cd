/*
 * Sends one state message with a list of events to a headless client and checks the feedback the
 * player gets: the sounds started, the small notice and the large banner. Recibir first puts a
 * running match on the table and empties the sound record, then delivers the message as JSON text,
 * so the tests read only what that message caused. Sounds are compared as "clip@volume", and null
 * stands for no sound, notice or banner.
 */
namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class EventosTests
{
    // Own seat 1 of ["Orlek", "Rayo", "Chispa", "Nova"]: Nombre(1) is "Tú".
    static Cliente Recibir(string eventos, int empezada = 1)
    {
        // Turn 2 is not the own seat in this snapshot nor in the message below, so the chime for
        // the own turn stays out of the sounds the tests compare.
        var c = new Cliente();
        c.J.Recibir(Cliente.Partida(e => { e.yo = 1; e.turno = 2; }));
        c.Sonidos();
        // With $$ only doubled braces interpolate, so the single braces of the JSON stay literal.
        // An empty eventos gives "ev":[].
        c.J.Mensaje($$"""{"t":"estado","yo":1,"turno":2,"fase":"turno","empezada":{{empezada}},"nombres":["Orlek","Rayo","Chispa","Nova"],"bots":[0,0,0,0],"cartas":[7,7,7,7],"puntos":[0,0,0,0],"avisos":[0,0,0,0],"ev":[{{eventos}}]}""");
        return c;
    }

    /// <summary>
    /// The columns are event, sound, notice and banner. Rows that differ by one value mark a
    /// boundary: drawing 1 card is only heard, drawing 2 is also told. In "reto", culpable 1 makes
    /// seat "de" draw 4, and culpable 0 makes seat "j" draw 6. Bad values still give text: catcher
    /// 9 has no name and shows as "?", colour -3 reads ROJO. The own "vuelve" and "ausente" say
    /// nothing, and neither does an unknown kind.
    /// </summary>
    [Theory]
    [InlineData("""{"k":"juega","j":0,"c":14}""", "carta@1.0", "Orlek jugó +4", null)]
    [InlineData("""{"k":"juega","j":1,"c":78}""", "carta@1.0", "Tú jugó +4", null)]
    [InlineData("""{"k":"juega","j":2,"c":44}""", "carta@1.0", "Chispa jugó +2", null)]
    [InlineData("""{"k":"juega","j":2,"c":7}""", "carta@1.0", null, null)]
    [InlineData("""{"k":"juega","j":2,"c":10}""", "carta@1.0", null, null)]
    [InlineData("""{"k":"juega","j":2,"c":11}""", "carta@1.0", null, null)]
    [InlineData("""{"k":"juega","j":2,"c":77}""", "carta@1.0", null, null)]
    [InlineData("""{"k":"roba","j":3,"n":1}""", "robar@0.7", null, null)]
    [InlineData("""{"k":"roba","j":3,"n":2}""", "robar@0.7", "Nova roba 2", null)]
    [InlineData("""{"k":"roba","j":1,"n":6}""", "robar@0.7", "Tú robas 6", null)]
    [InlineData("""{"k":"reversa","dir":1}""", null, "↻ Cambia el sentido", null)]
    [InlineData("""{"k":"reversa","dir":-1}""", null, "↺ Cambia el sentido", null)]
    [InlineData("""{"k":"atrapa","j":1,"por":3}""", "atrapado@0.8", null, "¡Te atrapó Nova! +2")]
    [InlineData("""{"k":"atrapa","j":0,"por":1}""", "atrapado@0.8", null, "¡Tú atrapó a Orlek! +2")]
    [InlineData("""{"k":"atrapa","j":2,"por":9}""", "atrapado@0.8", null, "¡? atrapó a Chispa! +2")]
    [InlineData("""{"k":"baraja"}""", "baraja@0.6", "Se baraja el descarte", null)]
    [InlineData("""{"k":"color","j":0,"c":7}""", null, "Orlek eligió AZUL", null)]
    [InlineData("""{"k":"color","j":1,"c":-3}""", null, "Tú eliges ROJO", null)]
    [InlineData("""{"k":"color","j":2,"c":1}""", null, "Chispa eligió AMARILLO", null)]
    [InlineData("""{"k":"salta","j":1}""", null, "Pierdes el turno", null)]
    [InlineData("""{"k":"salta","j":0}""", null, "Orlek pierde el turno", null)]
    [InlineData("""{"k":"ronda"}""", "ronda@0.8", null, null)]
    [InlineData("""{"k":"vorpa","j":2}""", "vorpa@0.8", null, "¡VORPA! · Chispa")]
    [InlineData("""{"k":"reto","culpable":1,"de":0,"j":1}""", null, null, "¡Reto ganado! Orlek roba 4")]
    [InlineData("""{"k":"reto","culpable":1,"de":1,"j":2}""", null, null, "¡Reto ganado! Tú robas 4")]
    [InlineData("""{"k":"reto","culpable":0,"de":0,"j":1}""", null, null, "Reto perdido: Tú robas 6")]
    [InlineData("""{"k":"reto","culpable":0,"de":1,"j":3}""", null, null, "Reto perdido: Nova roba 6")]
    [InlineData("""{"k":"sale","j":2}""", null, "Chispa se desconectó: juega un bot por ahora", null)]
    [InlineData("""{"k":"vuelve","j":3}""", null, "Nova volvió", null)]
    [InlineData("""{"k":"vuelve","j":1}""", null, null, null)]
    [InlineData("""{"k":"ausente","j":0}""", null, "Orlek está ausente: juega un bot", null)]
    [InlineData("""{"k":"ausente","j":1}""", null, null, null)]
    [InlineData("""{"k":"abandona","j":3}""", null, "Nova se fue", null)]
    [InlineData("""{"k":"misterio","j":1,"c":14}""", null, null, null)]
    public void Each_event_plays_its_sound_and_shows_its_text(string evento, string? sonido, string? aviso, string? banner)
    {
        var c = Recibir(evento);
        Assert.Equal(sonido == null ? [] : [sonido], c.Sonidos());
        Assert.Equal(aviso, c.J.aviso);
        Assert.Equal(banner, c.J.avisoGrande);
        // Exact equality holds only while Ahora stands still between the message and this check,
        // so run no frame in between.
        if (aviso != null) Assert.Equal(c.J.Ahora + 2.6f, c.J.avisoHasta);
        if (banner != null) Assert.Equal(c.J.Ahora + 2.4f, c.J.avisoGrandeHasta);
    }

    [Fact]
    public void The_last_notice_and_the_last_banner_of_a_message_win_and_all_sounds_start()
    {
        // Both texts get overwritten on the way: "Tú robas 4" gives way to the lost turn, and the
        // VORPA banner to the catch. The five events start four sounds, in list order, because
        // "salta" has none.
        var c = Recibir("""
            {"k":"vorpa","j":0},{"k":"juega","j":0,"c":30},{"k":"roba","j":1,"n":4},
            {"k":"atrapa","j":2,"por":3},{"k":"salta","j":1}
            """);
        Assert.Equal(["vorpa@0.8", "carta@1.0", "robar@0.7", "atrapado@0.8"], c.Sonidos());
        Assert.Equal(("Pierdes el turno", "¡Nova atrapó a Chispa! +2"), (c.J.aviso, c.J.avisoGrande));
    }

    /// <summary>
    /// The first row's events would give sounds and texts in a running match; here empezada 0
    /// silences them. The second row has a running match but nothing to report.
    /// </summary>
    [Theory]
    [InlineData("""{"k":"juega","j":0,"c":14},{"k":"vorpa","j":0}""", 0)]
    [InlineData("", 1)]
    public void Waiting_room_messages_and_empty_event_lists_give_no_feedback(string eventos, int empezada)
    {
        var c = Recibir(eventos, empezada);
        Assert.Empty(c.Sonidos());
        Assert.Equal(((string?)null, (string?)null), (c.J.aviso, c.J.avisoGrande));
    }
}
