/// <summary>JSON operations for the scripts, which hold <see cref="JsonValue"/> values as opaque handles.</summary>
public static class JsonTool
{
    /// <summary>The parsed value; a new value of kind none when the text does not parse.</summary>
    public static JsonValue NewJson(string? jsonstr)
    {
        if (string.IsNullOrEmpty(jsonstr))
        {
            return JsonValue.New();
        }

        try
        {
            return JsonValue.Parse(jsonstr) ?? JsonValue.New();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            return JsonValue.New();
        }
    }

    public static string ToJsonData(JsonValue? oneJson) => oneJson?.ToJson() ?? "";

    public static string ToJsonFile(JsonValue? oneJson, bool needsmall) => oneJson?.ToFileJson() ?? "";

    public static string ToLuaFile(JsonValue? oneJson, bool needsmall) => oneJson?.ToFileLua() ?? "";

    /// <summary>Sets a member to a string (an existing member keeps its place).</summary>
    public static void SetJson(JsonValue? oneJson, string key, string? value)
    {
        if (oneJson is not null)
        {
            oneJson[key] = new JsonValue(value);
        }
    }

    public static void AddList(JsonValue? oneJson, object? value) => oneJson?.Add(value);

    public static void AddElement(JsonValue? oneJson, string key, object? value) => oneJson?.Add(key, value);

    public static JsonValue? GetIndex(JsonValue? oneJson, int index) => oneJson?[index];

    public static JsonValue? GetElement(JsonValue? oneJson, string key) => oneJson?[key];
}
