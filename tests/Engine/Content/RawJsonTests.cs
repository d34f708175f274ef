/*
 * Compares RawJson, which reads floats directly from the JSON text, with the parser's own result.
 * RawJson may decline a number by returning false, but a float it does return must match. One test
 * fixes which plain decimals it has to accept, another which arrays it must take or decline.
 */
using System.Globalization;
using System.Text.Json;
using Cubeburst.Engine.Content;

namespace Cubeburst.Tests.Engine.Content;

/// <summary>Numbers read straight from the text are the very floats the JSON parser gives, or left to it.</summary>
public class RawJsonTests
{
    /// <summary>
    /// Accepts comments and trailing commas, so arrays holding them parse and reach RawJson, which
    /// must then decline them.
    /// </summary>
    static JsonElement Parse(string json) => JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement;

    static float Parser(JsonElement e) => e.TryGetSingle(out float f) ? f : float.NaN;

    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("-0.0")]
    [InlineData("1")]
    [InlineData("0.1")]
    [InlineData("-3.125")]
    [InlineData("16777216")]
    [InlineData("16777217")]
    [InlineData("1.6777217")]
    [InlineData("9999999")]
    [InlineData("0.0000000001")]
    [InlineData("0.00000000001")]
    [InlineData("123456.7")]
    [InlineData("2.5e3")]
    [InlineData("1E-7")]
    [InlineData("340282350000000000000000000000000000000")]
    public void OneNumberIsTheParsersFloat(string text)
    {
        var e = Parse(text);
        // Bits are compared because 0 and -0 count as equal floats. A declined number passes here.
        if (RawJson.TryFloat(e, out float fast)) Assert.Equal(BitConverter.SingleToInt32Bits(Parser(e)), BitConverter.SingleToInt32Bits(fast));
    }

    [Fact]
    public void PlainDecimalsAreReadFromTheTextExactly()
    {
        // Every plain decimal of up to seven digits with up to ten after the point is read here; all must match.
        var rng = new Random(5);
        for (int n = 0; n < 200_000; n++)
        {
            // One to seven digits. The fraction then splits it: 1234567 with 3 gives 1234.567, and
            // 42 with 5 gives 0.00042, where PadLeft restores the zeros that the remainder lost.
            long mantissa = rng.NextInt64(0, (long)Math.Pow(10, rng.Next(1, 8)));
            int fraction = rng.Next(0, 11);
            long ten = (long)Math.Pow(10, fraction);
            var s = fraction == 0 ? mantissa.ToString(CultureInfo.InvariantCulture)
                : (mantissa / ten).ToString(CultureInfo.InvariantCulture) + "." + (mantissa % ten).ToString(CultureInfo.InvariantCulture).PadLeft(fraction, '0');
            if (rng.Next(2) == 0) s = "-" + s;
            var e = Parse(s);
            Assert.True(RawJson.TryFloat(e, out float fast), s);
            Assert.True(BitConverter.SingleToInt32Bits(Parser(e)) == BitConverter.SingleToInt32Bits(fast), s);
        }
    }

    /// <summary>
    /// Four numbers fill the buffer and a fifth is declined. When declined, the count and the
    /// buffer are not looked at.
    /// </summary>
    [Theory]
    [InlineData("[1, 2, 3]", true)]
    [InlineData("[]", true)]
    [InlineData("[ -0.5 ,\n\t2.25,\r\n3 ]", true)]
    [InlineData("[1,2,3,4]", true)]
    [InlineData("[1, 2e1, 3]", false)]
    [InlineData("[1 /* one */, 2, 3]", false)]
    [InlineData("[1, 2, 3, 4, 5]", false)]
    [InlineData("[1, \"2\", 3]", false)]
    [InlineData("[1, [2], 3]", false)]
    [InlineData("[1, 2, ]", false)]
    public void AnArrayIsReadWhenEveryItemIsPlain(string json, bool plain)
    {
        var e = Parse(json);
        Span<float> into = stackalloc float[4];
        Assert.Equal(plain, RawJson.TryFloats(e, into, out int count));
        if (!plain) return;
        Assert.Equal(e.GetArrayLength(), count);
        int i = 0;
        foreach (var item in e.EnumerateArray()) Assert.Equal(Parser(item), into[i++]);
    }
}
