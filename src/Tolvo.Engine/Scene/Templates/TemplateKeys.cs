namespace Tolvo.Engine;

/// <summary>Keys of the template format.</summary>
internal static class TemplateKeys
{
    public const string Version = "version";
    public const string Root = "root";
    public const string Id = "$id";
    public const string Ref = "$ref";
    public const string External = "$ext";
    public const string Bundle = "bundle";
    public const string Path = "path";
    public const string Name = "name";
    public const string Active = "active";
    public const string Layer = "layer";
    public const string Tag = "tag";
    public const string Keep = "keep";
    public const string Transform = "transform";
    public const string Rect = "rect";
    public const string Components = "components";
    public const string Children = "children";
    public const string Type = "type";
    public const string Enabled = "$enabled";
    public const string Position = "position";
    public const string Rotation = "rotation";
    public const string Scale = "scale";

    /// <summary>An object's model reference: the model's tree is built under the object when it is instantiated.</summary>
    public const string Model = "model";

    /// <summary>Member keys never meet the format's own: "type" and names starting with "$" get one more "$".</summary>
    public static string Escape(string member) => member == Type || member.StartsWith('$') ? "$" + member : member;

    public static bool IsReserved(string key, bool transform) =>
        key == Type || key.StartsWith('$') || (transform && key is Position or Rotation or Scale);
}
