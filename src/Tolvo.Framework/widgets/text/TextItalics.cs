using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' road for texts into the text control beside it. Spaces become no-break spaces and "※" an ideographic
/// space; with <see cref="isItalics"/> every run of digits is wrapped in <see cref="formatStr"/>, except digits inside
/// tags that carry a value (colours, sizes, inline tags) and inside the written-out escapes "\u00A0" and "\u3000".
/// The result goes to the inline-tag text <see cref="_emojiText"/> while that is live, else to <see cref="text"/>. A
/// text equal to the last one handed in is skipped, even when the control was changed by other means in between.
/// </summary>
public class TextItalics : Component
{
    private static readonly string[] Numerals = ["零", "一", "二", "三", "四", "五", "六", "七", "八", "九"];
    private static readonly string[] Units = ["", "十", "百", "千", "万", "十", "百", "千", "亿"];

    /// <summary>Runs of decimal digits.</summary>
    public static readonly Regex _regex = new("[0-9]+", RegexOptions.Multiline | RegexOptions.Compiled);

    /// <summary>A tag with a value up to its first "&gt;", or the six-character escape texts "\u00A0" and "\u3000".</summary>
    public static readonly Regex _ignore_color = new(@"<[a-zA-Z]+?=.+?>|(\\u00A0)|(\\u3000)", RegexOptions.Multiline | RegexOptions.Compiled);

    public static readonly string no_breaking_space = "\u00A0";
    public static readonly string no_breaking_space2 = "\u3000";

    private const string PlaceholderPrefix = "q@x_";

    /// <summary>The text control written to when no inline-tag text is live.</summary>
    public Text? text;

    /// <summary>The inline-tag text, preferred over <see cref="text"/>.</summary>
    public EmojiText? _emojiText;

    /// <summary>The format applied to each run of digits when <see cref="isItalics"/> is on ({0} is the run).</summary>
    public string formatStr = "<i>{0}</i>";

    /// <summary>Whether runs of digits are set in italics.</summary>
    public bool isItalics;

    /// <summary>The last text handed to <see cref="SetText"/>; null until the first.</summary>
    public string? _lastgetText;

    /// <summary>Placeholder → the protected text it stands for, in the order of the last transformation.</summary>
    public readonly Dictionary<string, string> _exchangestr = new(StringComparer.Ordinal);

    private readonly List<string> _placeholders = [];
    private int _counter;

    /// <summary>Transforms and hands on the text unless it equals the last one (a null and an empty text differ).</summary>
    public void SetText(string? content)
    {
        if (string.Equals(content, _lastgetText, StringComparison.Ordinal))
        {
            return;
        }

        _lastgetText = content;
        ChangeItalics(content);
    }

    /// <summary>
    /// The transformation: italic tags removed, spaces and reference marks replaced, protected texts swapped for
    /// placeholders, digit runs wrapped (when on), placeholders restored longest first, result handed on. A failure of
    /// the target's setter is logged and swallowed. A null text counts as empty.
    /// </summary>
    public void ChangeItalics(string? content)
    {
        _exchangestr.Clear();
        _placeholders.Clear();
        _counter = 0;
        var s = (content ?? "").Replace("<i>", "", StringComparison.Ordinal).Replace("</i>", "", StringComparison.Ordinal);
        s = s.Replace(" ", no_breaking_space, StringComparison.Ordinal).Replace("※", no_breaking_space2, StringComparison.Ordinal);
        s = _ignore_color.Replace(s, Protect);
        if (isItalics)
        {
            s = _regex.Replace(s, m => string.Format(CultureInfo.InvariantCulture, formatStr, m.Value));
        }

        if (_exchangestr.Count > 0)
        {
            for (var n = _placeholders.Count; n >= 1; n--)
            {
                var placeholder = _placeholders[n - 1];
                s = s.Replace(placeholder, _exchangestr[placeholder], StringComparison.Ordinal);
            }
        }

        try
        {
            if (EngineObject.IsAlive(_emojiText))
            {
                _emojiText!.text = s;
            }
            else if (EngineObject.IsAlive(text))
            {
                text!.text = s;
            }
        }
        catch (Exception e)
        {
            Log.Error(e.Data + " " + e.GetType().FullName + ": " + e.Message);
        }
    }

    /// <summary>
    /// The ordinal text of a positive number: each decimal digit's numeral, every digit but the last followed by the
    /// unit of its place (105 gives 一百零十五). An unambiguous code, not the usual reading; up to nine digits.
    /// </summary>
    public static string GetCountRefundInfoInChanese(int count)
    {
        var digits = count.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder(digits.Length * 2);
        for (var i = 0; i < digits.Length; i++)
        {
            sb.Append(Numerals[digits[i] - '0']).Append(Units[digits.Length - 1 - i]);
        }

        return sb.ToString();
    }

    private string Protect(Match match)
    {
        var placeholder = PlaceholderPrefix + GetCountRefundInfoInChanese(++_counter);
        _exchangestr[placeholder] = match.Value;
        _placeholders.Add(placeholder);
        return placeholder;
    }
}
