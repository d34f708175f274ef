/*
 * Binds the same JSON to a Kinds object twice, once through each mode of TypeBinder, and compares
 * the outcomes. Bind sets up a new folder and runtime for each run and returns the object's values
 * as text, written by Describe, together with any error message. One test feeds in a full valid
 * document, the other short documents with awkward or wrong values.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Content.Binding;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Tests.Engine.Content;

/// <summary>
/// A natively compiled build binds content through boxes (it cannot make generic code for a type at run time):
/// it must set what the compiled binding sets, and refuse what it refuses with the same message.
/// </summary>
public class BoxedBindingTests
{
    /// <summary>
    /// The value 9000000000 does not fit in 32 bits, so "big" needs a wider number. Each element of
    /// "spans" leaves out one bound to show what an unset member holds. "Red" comes from a file and
    /// "Blue" from a registered asset, which covers both sources.
    /// </summary>
    const string Every = """
        {
          "flag": true, "count": -7, "big": 9000000000, "speed": 2.5, "precise": 0.1,
          "label": "hello", "gait": "Crawl",
          "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 90, 0],
          "tint": "#FF000080", "tint2": [0, 1, 0],
          "ints": [1, 2, 3], "words": ["a", "b"],
          "span": { "min": 1, "max": 2 },
          "stats": { "hp": 5, "reach": { "max": 4 }, "spots": [[1, 0, 0], [0, 1, 0]] },
          "spans": [{ "min": 1 }, { "max": 9 }],
          "material": "Red", "builtIn": "Blue",
          "power": 11
        }
        """;

    static (string fields, string? error) Bind(string json, bool boxed)
    {
        using var folder = new ContentFolder().File("materials/Red.json", """{ "color": "#FF0000", "shine": 0.5, "fallback": "Blue" }""");
        var rt = folder.Runtime();
        // Blue must be registered before binding, since "builtIn" and the "fallback" of Red.json
        // both refer to it.
        rt.Assets.Register("Blue", new TestMaterial { color = new Color(0, 0, 1) });
        var ctx = new BindContext(folder.Source(), rt);
        // Both runs get the same place, so a location in an error message cannot make them differ.
        ctx.At(new FileScope("scenes/Level1.json", null), null, "Kinds");
        var kinds = new Kinds();
        using var doc = JsonDocument.Parse(json);
        try
        {
            TypeBinder.For(typeof(Kinds), boxed).Bind(kinds, doc.RootElement, ctx);
            // Describe tests for a string before IEnumerable, or "hello" would be listed letter by
            // letter, and it uses the invariant culture so that 2.5 reads alike on every machine.
            // It also runs after an error, which brings values set before the fault into the
            // comparison.
            return (Describe(kinds), null);
        }
        catch (ContentException e) { return (Describe(kinds), e.Message); }
    }

    /// <summary>Every configured value, nested objects and sequences spelt out.</summary>
    static string Describe(object? v) => v switch
    {
        null => "null",
        string s => '"' + s + '"',
        IFormattable f when v.GetType().IsPrimitive || v is Enum => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Describe)) + "]",
        _ when v.GetType().Namespace == typeof(BoxedBindingTests).Namespace || v is Component =>
            "{" + string.Join(", ", ConfigMember.For(v.GetType()).Select(m => m.Name + ": " + Describe(m.Get(v)))) + "}",
        _ => v.ToString()!,
    };

    [Fact]
    public void BoxedBindingSetsEveryKindOfValueAsTheCompiledOneDoes()
    {
        var compiled = Bind(Every, boxed: false);
        var boxed = Bind(Every, boxed: true);
        Assert.Null(compiled.error);
        Assert.Contains("gait: Crawl", compiled.fields);
        // An omitted bound stays at 0, so { "min": 1 } reads {min: 1, max: 0}.
        Assert.Contains("spans: [{min: 1, max: 0}, {min: 0, max: 9}]", compiled.fields);
        Assert.Equal(compiled, boxed);
    }

    /// <summary>
    /// No expected outcome is written down: a row passes when both modes agree on the values and
    /// the message, whether they refuse the input or accept it.
    /// </summary>
    [Theory]
    [InlineData("""{ "gait": "Runn" }""")]
    [InlineData("""{ "gait": 1 }""")]
    [InlineData("""{ "ints": 3 }""")]
    [InlineData("""{ "ints": [1, 2.5] }""")]
    [InlineData("""{ "ints": null, "words": null }""")]
    [InlineData("""{ "span": null }""")]
    [InlineData("""{ "spans": [{ "min": 1 }, 2] }""")]
    [InlineData("""{ "spans": [{ "min": 1 }, { "mid": 2 }] }""")]
    [InlineData("""{ "stats": { "reach": { "max": "far" } } }""")]
    [InlineData("""{ "stats": null }""")]
    [InlineData("""{ "stats": { "spots": [[1, 2]] } }""")]
    [InlineData("""{ "material": "Rde" }""")]
    [InlineData("""{ "power": true }""")]
    public void BoxedBindingRefusesAndKeepsWhatTheCompiledOneDoes(string json) =>
        Assert.Equal(Bind(json, boxed: false), Bind(json, boxed: true));
}
