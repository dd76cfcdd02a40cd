/*
 * Pins down how LectorEstado.Leer turns a server message into a snapshot. Names match by exact
 * case and unknown fields are skipped. Missing or null fields become "", 0 or an empty array, so
 * callers need no null checks on them. Text that is not exactly one object with values of the
 * expected types throws a JsonException.
 */
using System.Text.Json;

namespace ColorVorpa.Tests;

public class LectorEstadoTests
{
    [Fact]
    public void Fields_are_read_by_exact_name_and_missing_ones_keep_zero_values()
    {
        // "YO" follows "yo", so a reader that ignored case would end with 7 instead of 2. "otro"
        // and "extra" are unknown at the top level and inside an event.
        var e = LectorEstado.Leer("""
            {"t":"estado","yo":2,"YO":7,"nombres":["Ñandú","Zoë","李"],"mano":[3,77],"otro":{"x":[1,2]},
             "mesa":"K7Q2","fase":"turno","nombre":"Zoë","bots":[0,1,1],"cartas":[2,5,7],"puntos":[10,0,40],
             "jugables":[77],"avisos":[0,1,0],
             "ev":[{"k":"juega","j":1,"c":71,"extra":true},{}]}
            """);
        Assert.Equal("estado", e.t);
        Assert.Equal(2, e.yo);
        Assert.Equal(["Ñandú", "Zoë", "李"], e.nombres);
        Assert.Equal([3, 77], e.mano);
        Assert.Equal(("K7Q2", "turno", "Zoë"), (e.mesa, e.fase, e.nombre));
        Assert.Equal([[0, 1, 1], [2, 5, 7], [10, 0, 40], [77], [0, 1, 0]], new[] { e.bots, e.cartas, e.puntos, e.jugables, e.avisos });
        Assert.Equal("", e.m);
        Assert.Equal(0, e.campeon);
        Assert.Empty(e.reveladas);
        // A -1 among the values is kept in its place.
        Assert.Equal([5, -1, 7], LectorEstado.Leer("""{"m":"hola","reveladas":[5,-1,7]}""").reveladas);
        Assert.Equal("hola", LectorEstado.Leer("""{"m":"hola"}""").m);
        Assert.Equal(2, e.ev.Length);
        Assert.Equal(("juega", 1, 71), (e.ev[0].k, e.ev[0].j, e.ev[0].c));
        Assert.Equal("", e.ev[1].k);
    }

    [Fact]
    public void Explicit_nulls_read_as_zero_values()
    {
        var e = LectorEstado.Leer("""
            {"t":null,"m":null,"mesa":null,"fase":null,"nombre":null,"nombres":["A",null],"bots":null,"cartas":null,
             "puntos":null,"mano":null,"jugables":null,"avisos":null,"reveladas":null,"ev":[null,{"k":null}]}
            """);
        Assert.Equal(["", "", "", "", ""], new[] { e.t, e.m, e.mesa, e.fase, e.nombre });
        Assert.Equal(["A", ""], e.nombres);
        Assert.All(new[] { e.bots, e.cartas, e.puntos, e.mano, e.jugables, e.avisos, e.reveladas }, Assert.Empty);
        // A null event becomes an event with an empty k, just like one whose k is null, so the
        // array keeps its length.
        Assert.Equal(["", ""], e.ev.Select(v => v.k));
        Assert.Empty(LectorEstado.Leer("""{"ev":null}""").ev);
    }

    /// <summary>
    /// 2147483648 is one above the largest int, and 1e3 is refused for its exponent although its
    /// value is whole. The later rows cover a root that is no object, empty text, a trailing comma,
    /// a second object and a cut-off string. ThrowsAny also accepts subclasses of JsonException.
    /// </summary>
    [Theory]
    [InlineData("""{"yo":2147483648}""")]
    [InlineData("""{"yo":1.5}""")]
    [InlineData("""{"yo":"1"}""")]
    [InlineData("""{"yo":true}""")]
    [InlineData("""{"t":5}""")]
    [InlineData("""{"mano":[1,"x"]}""")]
    [InlineData("""{"mano":{"a":1}}""")]
    [InlineData("""{"ev":[{"j":1e3}]}""")]
    [InlineData("""[{"t":"estado"}]""")]
    [InlineData("null")]
    [InlineData("\"estado\"")]
    [InlineData("42")]
    [InlineData("")]
    [InlineData("""{"t":"estado",}""")]
    [InlineData("""{"t":"estado"} {"t":"error"}""")]
    [InlineData("""{"t":"est""")]
    public void Texts_that_are_not_one_object_of_the_expected_types_fail(string json)
    {
        // The message is what the warning line shows.
        Assert.False(string.IsNullOrWhiteSpace(Assert.ThrowsAny<JsonException>(() => LectorEstado.Leer(json)).Message));
    }

    [Fact]
    public void The_extremes_of_a_32_bit_integer_are_read()
    {
        // Both ends of the range must pass; one more than seg's value here is refused in the
        // theory above.
        var e = LectorEstado.Leer("""{"arriba":-2147483648,"seg":2147483647,"color":-1}""");
        Assert.Equal((int.MinValue, int.MaxValue, -1), (e.arriba, e.seg, e.color));
    }
}
