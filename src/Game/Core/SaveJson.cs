using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Farm.Game.Core;

/// <summary>
/// The text of Saves.json: one compact JSON object with the keys "gamelevelType", "coins",
/// "diamonds", "unlockedUnitTypesList" and "unitsList" in that order, each unit an object with
/// "unitName", "unitStoredProductCount" and "unitStoredProductCountOnGrid". Reading matches keys
/// by exact name: a missing key keeps the fresh record's value, an unknown key is skipped.
/// </summary>
public static class SaveJson
{
    /// <summary>
    /// The largest record there is, in bytes: the writer writes nothing larger and the reader reads
    /// nothing larger. A real game's record is a few hundred bytes.
    /// </summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The whole record as UTF-8 bytes, without any space or line break.</summary>
    public static byte[] Write(SaveData data)
    {
        var sb = new StringBuilder(160);
        sb.Append("{\"gamelevelType\":").Append(Int((int)data.gamelevelType));
        sb.Append(",\"coins\":").Append(Int(data.coins));
        sb.Append(",\"diamonds\":").Append(Int(data.diamonds));
        sb.Append(",\"unlockedUnitTypesList\":[");
        for (var i = 0; i < data.unlockedUnitTypesList.Count; i++)
        {
            if (i > 0) sb.Append(',');
            AppendString(sb, data.unlockedUnitTypesList[i]);
        }
        sb.Append("],\"unitsList\":[");
        for (var i = 0; i < data.unitsList.Count; i++)
        {
            var u = data.unitsList[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"unitName\":");
            AppendString(sb, u.unitName);
            sb.Append(",\"unitStoredProductCount\":").Append(Int(u.unitStoredProductCount));
            sb.Append(",\"unitStoredProductCountOnGrid\":").Append(Int(u.unitStoredProductCountOnGrid));
            sb.Append('}');
        }
        sb.Append("]}");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    public static string WriteText(SaveData data) => Encoding.UTF8.GetString(Write(data));

    /// <summary>
    /// Parses a whole file. False, with the reason, for anything that is not exactly such a record:
    /// not valid UTF-8 throughout, not JSON (comments and trailing commas included), not one object,
    /// a key of the wrong type (text, null, a fraction or an exponent such as 1e3 where a whole
    /// number belongs, a number outside the 32-bit range, a list of the wrong things), a key of the
    /// record or of a unit given twice (which value was meant cannot be known), or anything after
    /// the object, or an object with none of the record's keys.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out SaveData record, out string problem)
    {
        record = new SaveData();
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        if (!Utf8.IsValid(bytes))
        {
            problem = "not valid UTF-8";
            return false;
        }
        try
        {
            var r = new Utf8JsonReader(bytes, new JsonReaderOptions
            {
                CommentHandling = JsonCommentHandling.Disallow,
                AllowTrailingCommas = false,
            });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new FormatException("not a JSON object");
            var seen = 0;
            while (Next(ref r) != JsonTokenType.EndObject)
            {
                if (r.ValueTextEquals("gamelevelType")) { Once(ref seen, 1, "gamelevelType"); record.gamelevelType = (GameLevelType)ReadInt(ref r); }
                else if (r.ValueTextEquals("coins")) { Once(ref seen, 2, "coins"); record.coins = ReadInt(ref r); }
                else if (r.ValueTextEquals("diamonds")) { Once(ref seen, 4, "diamonds"); record.diamonds = ReadInt(ref r); }
                else if (r.ValueTextEquals("unlockedUnitTypesList")) { Once(ref seen, 8, "unlockedUnitTypesList"); record.unlockedUnitTypesList = ReadNames(ref r); }
                else if (r.ValueTextEquals("unitsList")) { Once(ref seen, 16, "unitsList"); record.unitsList = ReadUnits(ref r); }
                else SkipValue(ref r);
            }
            if (r.Read()) throw new FormatException("text after the record");
            // Keys that differ only in spelling (say "Coins") are someone else's record: taking it
            // as a fresh one would let the next save write over the player's bytes.
            if (seen == 0) throw new FormatException("none of the record's keys");
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            record = new SaveData();
            problem = e.Message;
            return false;
        }
    }

    private static JsonTokenType Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new FormatException("the record ends early");
        return r.TokenType;
    }

    private static int ReadInt(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var v))
            throw new FormatException("a whole number was expected");
        return v;
    }

    private static string ReadString(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType != JsonTokenType.String) throw new FormatException("a text was expected");
        return r.GetString()!;
    }

    private static List<string> ReadNames(ref Utf8JsonReader r)
    {
        if (Next(ref r) != JsonTokenType.StartArray) throw new FormatException("a list of texts was expected");
        var list = new List<string>();
        while (Next(ref r) != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.String) throw new FormatException("a list of texts was expected");
            list.Add(r.GetString()!);
        }
        return list;
    }

    private static List<SaveUnit> ReadUnits(ref Utf8JsonReader r)
    {
        if (Next(ref r) != JsonTokenType.StartArray) throw new FormatException("a list of units was expected");
        var list = new List<SaveUnit>();
        while (Next(ref r) != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.StartObject) throw new FormatException("a unit object was expected");
            var unit = new SaveUnit("", 0, 0);
            var seen = 0;
            while (Next(ref r) != JsonTokenType.EndObject)
            {
                if (r.ValueTextEquals("unitName")) { Once(ref seen, 1, "unitName"); unit.unitName = ReadString(ref r); }
                else if (r.ValueTextEquals("unitStoredProductCount")) { Once(ref seen, 2, "unitStoredProductCount"); unit.unitStoredProductCount = ReadInt(ref r); }
                else if (r.ValueTextEquals("unitStoredProductCountOnGrid")) { Once(ref seen, 4, "unitStoredProductCountOnGrid"); unit.unitStoredProductCountOnGrid = ReadInt(ref r); }
                else SkipValue(ref r);
            }
            list.Add(unit);
        }
        return list;
    }

    /// <summary>Marks a key as read; a key read before makes the record ambiguous.</summary>
    private static void Once(ref int seen, int bit, string key)
    {
        if ((seen & bit) != 0) throw new FormatException($"the key \"{key}\" appears twice");
        seen |= bit;
    }

    private static void SkipValue(ref Utf8JsonReader r)
    {
        Next(ref r);
        r.Skip();
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A JSON string: quotes, backslash and control characters escaped, everything else as it is. Half
    /// of a broken surrogate pair has no UTF-8 form and would make the file unreadable, so it is
    /// written as the replacement character U+FFFD.
    /// </summary>
    private static void AppendString(StringBuilder sb, string? s)
    {
        sb.Append('"');
        if (s != null)
        {
            for (var i = 0; i < s.Length; i++)
            {
                var c = s[i];
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    default:
                        if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        else if (IsLoneSurrogate(s, i)) sb.Append('\uFFFD');
                        else sb.Append(c);
                        break;
                }
            }
        }
        sb.Append('"');
    }

    /// <summary>Half of a broken surrogate pair, which UTF-8 cannot carry as it is.</summary>
    private static bool IsLoneSurrogate(string s, int i)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c)) return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(s[i - 1]);
        return false;
    }
}
