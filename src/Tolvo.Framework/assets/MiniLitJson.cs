using System.Globalization;

/// <summary>Typed readers over a JSON value that may be missing; numbers are read in the invariant culture.</summary>
public static class MiniLitJson
{
    private const string DateTemplate = "1990-10-10 00:00:00";

    public static string ToString(JsonValue? value) => value?.ToString() ?? "";

    public static short ToInt16(JsonValue? value) => value is null ? (short)0 : short.Parse(value.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static int ToInt32(JsonValue? value) => value is null ? 0 : int.Parse(value.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static long ToInt64(JsonValue? value) => value is null ? 0 : long.Parse(value.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static double ToDouble(JsonValue? value) => value is null ? 0 : double.Parse(value.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture);

    public static float ToSingle(JsonValue? value) => value is null ? 0 : float.Parse(value.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>An integer is true exactly when it is 1; other kinds parse their JSON form ("true", "false").</summary>
    public static bool ToBoolean(JsonValue? value)
    {
        if (value is null)
        {
            return false;
        }

        return value.Type == JsonType.Int ? (int)value == 1 : bool.Parse(value.ToJson());
    }

    /// <summary>
    /// Reads "yyyy-MM-dd" or "yyyy-MM-dd HH:mm:ss" (the first 19 characters); an empty text reads as 1990-10-10 and
    /// anything unreadable as the current local time.
    /// </summary>
    public static DateTime ToDate(JsonValue? value)
    {
        if (value is null)
        {
            return DateTime.MinValue;
        }

        var result = DateTime.Now;
        try
        {
            var text = value.ToString();
            var candidate = text.Length == 0 ? DateTemplate : text.Length > DateTemplate.Length ? text[..DateTemplate.Length] : text;
            var pattern = candidate.Length <= 10 ? "yyyy-MM-dd" : "yyyy-MM-dd HH:mm:ss";
            result = DateTime.ParseExact(candidate, pattern, CultureInfo.GetCultureInfo("en-us"), DateTimeStyles.AllowWhiteSpaces);
        }
        catch (FormatException)
        {
        }

        return result;
    }
}
