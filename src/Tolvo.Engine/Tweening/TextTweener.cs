using System.Text;

namespace Tolvo.Engine.Tweening;

/// <summary>
/// Types a text out towards an end text: after eased time t the first round(t × n) visible characters of the end
/// text show (n: its visible length). With rich text, markup tags count as no characters and are never cut:
/// the tags before a shown character are included, and tags left open are closed. No scrambling.
/// </summary>
public sealed class TextTweener : Tweener
{
    private readonly Action<string> _setter;
    private readonly List<(string Text, bool IsTag)> _atoms = [];

    // Per atom: an opening tag that the end text closes later (only those are closed while typing; closing any
    // other tag would show a closing tag the text never had).
    private readonly List<bool> _closedLater = [];
    private int _visible;
    private int _lastShown = -1;

    public TextTweener(TweenManager manager, Action<string> setter, string endText, bool richText, float duration)
        : base(manager, duration)
    {
        _setter = setter;
        Split(endText ?? "", richText);
        SetEase(Ease.Linear);
    }

    protected override void Startup()
    {
    }

    protected override void ApplyEased(float eased, int increments)
    {
        var shown = Math.Clamp((int)MathF.Round(Math.Clamp(eased, 0f, 1f) * _visible, MidpointRounding.AwayFromZero), 0, _visible);
        if (shown == _lastShown)
        {
            return;
        }

        _lastShown = shown;
        _setter(Build(shown));
    }

    private string Build(int shown)
    {
        var sb = new StringBuilder();
        var open = new List<string>();
        var count = 0;
        for (var a = 0; a < _atoms.Count; a++)
        {
            var (text, isTag) = _atoms[a];
            if (count >= shown && (!isTag || !text.StartsWith("</", StringComparison.Ordinal) || shown == 0))
            {
                break;
            }

            sb.Append(text);
            if (!isTag)
            {
                count++;
            }
            else if (text.StartsWith("</", StringComparison.Ordinal))
            {
                var name = TagName(text);
                var at = open.LastIndexOf(name);
                if (at >= 0)
                {
                    open.RemoveAt(at);
                }
            }
            else if (_closedLater[a])
            {
                open.Add(TagName(text));
            }
        }

        // Tags still open are closed so the shown markup stays well formed.
        for (var i = open.Count - 1; i >= 0; i--)
        {
            sb.Append("</").Append(open[i]).Append('>');
        }

        return sb.ToString();
    }

    private static string TagName(string tag)
    {
        var start = tag.StartsWith("</", StringComparison.Ordinal) ? 2 : 1;
        var end = start;
        while (end < tag.Length && char.IsLetter(tag[end]))
        {
            end++;
        }

        return tag[start..end].ToLowerInvariant();
    }

    private void Split(string text, bool richText)
    {
        var i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i + 1)
                {
                    _atoms.Add((text[i..(close + 1)], true));
                    i = close + 1;
                    continue;
                }
            }

            var len = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            _atoms.Add((text.Substring(i, len), false));
            _visible++;
            i += len;
        }

        for (var a = 0; a < _atoms.Count; a++)
        {
            var (atom, isTag) = _atoms[a];
            var closed = false;
            if (isTag && !atom.StartsWith("</", StringComparison.Ordinal) && !atom.EndsWith("/>", StringComparison.Ordinal)
                && TagName(atom) is { Length: > 0 } name)
            {
                for (var b = a + 1; b < _atoms.Count && !closed; b++)
                {
                    closed = _atoms[b].IsTag && _atoms[b].Text.StartsWith("</", StringComparison.Ordinal) && TagName(_atoms[b].Text) == name;
                }
            }

            _closedLater.Add(closed);
        }
    }
}
