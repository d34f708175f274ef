/*
 * Holds one object of a scene file and turns it, with all that is nested in it, into JSON text.
 * The pairs live in a list, so they are written in the order their keys were first set. Write
 * recurses into objects and lists, sends text through Quote and doubles through Py.Repr. It
 * neither sorts nor rounds, so callers settle both beforehand.
 */
using System.Text;

namespace Cubeburst.Levels;

/// <summary>
/// A JSON object that keeps its keys in the order they were first set, holding whole numbers (int) apart from
/// others (double), as a scene file writes them: 16, but 1.0.
/// </summary>
public sealed class JsonObj
{
    readonly List<KeyValuePair<string, object?>> items = new();

    public object? this[string key]
    {
        // A missing key and a key set to null both give null; Has tells them apart.
        get
        {
            foreach (var kv in items) if (kv.Key == key) return kv.Value;
            return null;
        }
        set
        {
            // Setting a key again replaces the pair where it stands, so the key keeps its first
            // place in the output.
            for (int i = 0; i < items.Count; i++)
                if (items[i].Key == key) { items[i] = new(key, value); return; }
            items.Add(new(key, value));
        }
    }

    public bool Has(string key) => items.Exists(kv => kv.Key == key);
    public IEnumerable<KeyValuePair<string, object?>> Items => items;

    /// <summary>A copy without <paramref name="key"/>.</summary>
    public JsonObj Without(string key)
    {
        // Only the pairs are copied: nested objects and lists are shared with the source.
        var o = new JsonObj();
        foreach (var kv in items) if (kv.Key != key) o.items.Add(kv);
        return o;
    }

    public static string Write(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value);
        return sb.ToString();
    }

    /// <summary>One line, ", " between items and ": " after keys, text outside ASCII escaped.</summary>
    public static void Write(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case int i: sb.Append(i.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            // Repr keeps the fraction, so the double 1.0 gives 1.0 where the int 1 gives 1. It
            // throws on NaN, infinities and numbers that need an exponent, such as 0.00001.
            case double d: sb.Append(Py.Repr(d)); break;
            case string s: Quote(sb, s); break;
            case JsonObj o:
                sb.Append('{');
                bool first = true;
                foreach (var kv in o.items)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    Quote(sb, kv.Key);
                    sb.Append(": ");
                    Write(sb, kv.Value);
                }
                sb.Append('}');
                break;
            // Strings are enumerable too, so their case must come before this one.
            case System.Collections.IEnumerable list:
                sb.Append('[');
                bool firstItem = true;
                foreach (var item in list)
                {
                    if (!firstItem) sb.Append(", ");
                    firstItem = false;
                    Write(sb, item);
                }
                sb.Append(']');
                break;
            default: throw new ArgumentException($"no JSON form for {value.GetType().Name}");
        }
    }

    static void Quote(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
