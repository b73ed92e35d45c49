/*
 * Turns one string at a time into a flat list of styled runs, each holding a start and length in
 * that string plus the size, weight, slant and colour in force there. Ensure is the entry point:
 * it reparses only when its inputs differ from the last ones, then Parse scans the characters once
 * and hands each bracketed tag to ApplyTag. Open tags live in two stacks and two counters, and
 * each run copies the state current when it is added. Pending text must therefore be flushed
 * before a tag changes that state. Run offsets and lists belong to the latest Ensure call, so read
 * them after it and before the next.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quorvel.Engine.UI;

/// <summary>
/// Rich-text markup parsed into runs, for the interface label and the world text alike. Understood
/// tags: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> (also #RGB, #RRGGBBAA
/// and a few names), <c>&lt;size=N&gt;</c> (also N%, Npx), <c>&lt;br&gt;</c>, the closing tags, and
/// inline sprites <c>&lt;sprite="name" index=0/&gt;</c> (also <c>&lt;sprite name="name"&gt;</c>)
/// resolved through a <see cref="SpriteLibrary"/>. A sprite tag the library does not know, and any
/// tag not understood, stays in the text as written. Parsing costs time linear in the text and
/// allocates nothing once its buffers have grown.
/// </summary>
internal sealed class RichTextRuns
{
    // ---- Parsing -------------------------------------------------------------------------

    private readonly List<LabelRun> _runs = new();
    /// <summary>
    /// Colours of the tags still open, innermost last. Popping restores the enclosing colour, and
    /// an empty stack means the text sets none.
    /// </summary>
    private readonly List<Vector4> _colorStack = new();
    /// <summary>
    /// Sizes already resolved to absolute values, so a nested relative size builds on its parent:
    /// with font size 20, 50% pushes 10 and an inner +4 pushes 14.
    /// </summary>
    private readonly List<float> _sizeStack = new();
    private string _text = "";
    private float _fontSize;
    private bool _richText;
    /// <summary>
    /// The _parsed fields form the cache key of the runs now held; Ensure compares new arguments
    /// with them.
    /// </summary>
    private string? _parsedText;
    private float _parsedFontSize;
    private bool _parsedRich;
    private int _parsedLibraryVersion = -1;
    /// <summary>
    /// Set by a sprite tag that names a sprite, found or not, so that a library change can later
    /// resolve a missing one. Text without such tags ignores library changes.
    /// </summary>
    private bool _hasSpriteTags;
    private int _missingSprites;
    /// <summary>
    /// Nesting depths rather than flags: after two opening bold tags, one closing tag leaves the
    /// text bold.
    /// </summary>
    private int _bold;
    private int _italic;

    /// <summary>The runs of the text last given to <see cref="Ensure"/>.</summary>
    public IReadOnlyList<LabelRun> Runs => _runs;

    /// <summary>Sprite tags whose name the library did not know (kept as text).</summary>
    public int MissingSpriteCount => _missingSprites;

    /// <summary>
    /// The run must come from the current parse, as its offsets index the current text. For a
    /// sprite or a br tag this gives the tag's source characters.
    /// </summary>
    public ReadOnlySpan<char> GetRunText(in LabelRun run) => _text.AsSpan(run.Start, run.Length);

    /// <summary>Text runs as they are, each sprite as "[sprite:name]", line breaks as "\n" (allocates).</summary>
    public string VisibleText
    {
        get
        {
            var sb = new StringBuilder(_text.Length);
            foreach (var r in _runs)
            {
                switch (r.Kind)
                {
                    case LabelRunKind.Text: sb.Append(_text, r.Start, r.Length); break;
                    case LabelRunKind.Sprite: sb.Append("[sprite:").Append(r.Sprite!.Name).Append(']'); break;
                    case LabelRunKind.LineBreak: sb.Append('\n'); break;
                }
            }
            return sb.ToString();
        }
    }

    /// <summary>Parses <paramref name="text"/> unless it, the size, the mode and the library (when it has sprite tags) are as last time.</summary>
    public void Ensure(string text, float fontSize, bool richText, SpriteLibrary? lib)
    {
        // -1 stands for having no library, so going from none to one with another version number
        // changes the key.
        var libVersion = lib?.Version ?? -1;
        // Compares references, which costs the same for any length and is sound because strings
        // are immutable. An equal string in another instance is simply parsed again.
        if (ReferenceEquals(_parsedText, text) && _parsedFontSize == fontSize && _parsedRich == richText
            && (!_hasSpriteTags || _parsedLibraryVersion == libVersion))
            return;
        _text = text;
        _fontSize = fontSize;
        _richText = richText;
        Parse(lib);
        _parsedText = text;
        _parsedFontSize = fontSize;
        _parsedRich = richText;
        _parsedLibraryVersion = libVersion;
    }

    private void Parse(SpriteLibrary? lib)
    {
        // Clearing keeps the lists' capacity, which lets later parses reuse the buffers. Tags left
        // open by the previous text must not style this one.
        _runs.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        _bold = 0;
        _italic = 0;
        _missingSprites = 0;
        _hasSpriteTags = false;

        var s = _text;
        var runStart = 0;
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '\n')
            {
                Flush(runStart, i);
                AddRun(LabelRunKind.LineBreak, i, 1);
                runStart = ++i;
                continue;
            }
            // A carriage return is dropped by ending the run before it and starting the next after
            // it. "a\r\nb" gives text "a", one line break, text "b".
            if (c == '\r')
            {
                Flush(runStart, i);
                runStart = ++i;
                continue;
            }
            if (c == '<' && _richText)
            {
                var end = FindTagEnd(s, i);
                if (end > 0)
                {
                    var tag = s.AsSpan(i + 1, end - i - 1);
                    var outcome = ApplyTag(tag, i, end - i + 1, runStart, lib);
                    // A literal outcome falls through to the single step below, so only the '<' is
                    // passed and the characters after it are scanned as ordinary text.
                    if (outcome != TagOutcome.Literal)
                    {
                        i = end + 1;
                        // For a tag kept as text the run start stays put, so the whole tag remains
                        // inside the surrounding text run.
                        if (outcome == TagOutcome.Consumed) runStart = i;
                        continue;
                    }
                }
            }
            i++;
        }
        Flush(runStart, s.Length);
    }

    /// <summary>
    /// Literal means not a usable tag, Consumed means removed from the text with its effect
    /// applied, and KeptAsText means a well-formed sprite tag whose sprite was not found.
    /// </summary>
    private enum TagOutcome { Literal, Consumed, KeptAsText }

    /// <summary>Index of the '&gt;' closing a tag opened at <paramref name="open"/>, or -1 (another '&lt;' or a line end first).</summary>
    private static int FindTagEnd(string s, int open)
    {
        // Quotes are not considered, so a '>' inside a quoted value also ends the tag.
        for (var j = open + 1; j < s.Length; j++)
        {
            var c = s[j];
            if (c == '>') return j;
            if (c == '<' || c == '\n') return -1;
        }
        return -1;
    }

    private TagOutcome ApplyTag(ReadOnlySpan<char> tag, int tagStart, int tagLength, int runStart, SpriteLibrary? lib)
    {
        tag = tag.Trim();
        // Drops a self-closing slash. The second trim matters because later checks take an empty
        // remainder to mean that no attributes are left.
        if (tag.Length > 0 && tag[^1] == '/') tag = tag[..^1].TrimEnd();
        if (tag.IsEmpty) return TagOutcome.Literal;

        if (tag[0] == '/')
        {
            var name = tag[1..].Trim();
            // A closing tag counts only while its own kind is open; otherwise it stays as text.
            // Kinds are tracked apart, so tags may overlap without being properly nested.
            if (Is(name, "b") && _bold > 0) { Flush(runStart, tagStart); _bold--; return TagOutcome.Consumed; }
            if (Is(name, "i") && _italic > 0) { Flush(runStart, tagStart); _italic--; return TagOutcome.Consumed; }
            if (Is(name, "color") && _colorStack.Count > 0) { Flush(runStart, tagStart); _colorStack.RemoveAt(_colorStack.Count - 1); return TagOutcome.Consumed; }
            if (Is(name, "size") && _sizeStack.Count > 0) { Flush(runStart, tagStart); _sizeStack.RemoveAt(_sizeStack.Count - 1); return TagOutcome.Consumed; }
            return TagOutcome.Literal;
        }

        var rest = tag;
        if (!NextAttribute(ref rest, out var tagName, out var value, out var hasValue)) return TagOutcome.Literal;

        // Anything extra in the tag, such as a value or an attribute, makes it literal.
        if (Is(tagName, "b") && !hasValue && rest.IsEmpty) { Flush(runStart, tagStart); _bold++; return TagOutcome.Consumed; }
        if (Is(tagName, "i") && !hasValue && rest.IsEmpty) { Flush(runStart, tagStart); _italic++; return TagOutcome.Consumed; }
        if (Is(tagName, "br") && !hasValue && rest.IsEmpty)
        {
            Flush(runStart, tagStart);
            AddRun(LabelRunKind.LineBreak, tagStart, tagLength);
            return TagOutcome.Consumed;
        }
        if (Is(tagName, "color") && hasValue && rest.IsEmpty && TryParseColor(value, out var color))
        {
            Flush(runStart, tagStart);
            _colorStack.Add(color);
            return TagOutcome.Consumed;
        }
        // The size is worked out against the size in force here, before the push.
        if (Is(tagName, "size") && hasValue && rest.IsEmpty && TryParseSize(value, CurrentSize, out var size))
        {
            Flush(runStart, tagStart);
            _sizeStack.Add(size);
            return TagOutcome.Consumed;
        }
        if (Is(tagName, "sprite"))
        {
            // Both spellings end up here; a later name attribute replaces a value given directly
            // to the tag.
            var spriteName = hasValue ? value : default;
            var index = 0;
            while (!rest.IsEmpty)
            {
                if (!NextAttribute(ref rest, out var attr, out var attrValue, out var attrHasValue)) return TagOutcome.Literal;
                if (Is(attr, "name") && attrHasValue) spriteName = attrValue;
                else if (Is(attr, "index") && attrHasValue)
                {
                    // NumberStyles.None takes digits only, so a sign or a space makes the whole
                    // tag literal. Without the attribute the index is 0; it is not checked against
                    // the sprite here.
                    if (!int.TryParse(attrValue, NumberStyles.None, CultureInfo.InvariantCulture, out index)) return TagOutcome.Literal;
                }
                // Other attributes (tint and the like) are the renderer's business; ignore them.
            }
            if (spriteName.IsEmpty) return TagOutcome.Literal;
            _hasSpriteTags = true;
            if (lib != null && lib.TryGet(spriteName, out var sprite))
            {
                Flush(runStart, tagStart);
                // Added directly because AddRun has no way to carry the sprite and its index.
                _runs.Add(new LabelRun(LabelRunKind.Sprite, tagStart, tagLength, CurrentSize, _bold > 0, _italic > 0,
                    _colorStack.Count > 0, CurrentColor, sprite, index));
                return TagOutcome.Consumed;
            }
            _missingSprites++;
            return TagOutcome.KeptAsText;
        }
        return TagOutcome.Literal;
    }

    private float CurrentSize => _sizeStack.Count > 0 ? _sizeStack[^1] : _fontSize;
    private Vector4 CurrentColor => _colorStack.Count > 0 ? _colorStack[^1] : Vector4.One;

    private void Flush(int start, int end)
    {
        // Adjacent tags or line ends leave nothing between them, and no empty text run is added.
        if (end > start) AddRun(LabelRunKind.Text, start, end - start);
    }

    /// <summary>
    /// The flag for an open colour tag is stored beside the colour, since white alone could mean
    /// either an explicit white or no colour at all.
    /// </summary>
    private void AddRun(LabelRunKind kind, int start, int length) =>
        _runs.Add(new LabelRun(kind, start, length, CurrentSize, _bold > 0, _italic > 0, _colorStack.Count > 0, CurrentColor));

    private static bool Is(ReadOnlySpan<char> s, string name) => s.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads <c>name</c>, <c>name=value</c> or <c>name="value"</c> off the front of <paramref name="rest"/>.</summary>
    private static bool NextAttribute(ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> name, out ReadOnlySpan<char> value, out bool hasValue)
    {
        rest = rest.TrimStart();
        value = default;
        hasValue = false;
        var n = 0;
        while (n < rest.Length && rest[n] != '=' && !char.IsWhiteSpace(rest[n])) n++;
        name = rest[..n];
        rest = rest[n..].TrimStart();
        // A missing name, as in "=x", fails. Success therefore always takes at least one
        // character, which ends the caller's attribute loop.
        if (name.IsEmpty) return false;
        if (rest.IsEmpty || rest[0] != '=') return true;
        rest = rest[1..].TrimStart();
        hasValue = true;
        if (!rest.IsEmpty && (rest[0] == '"' || rest[0] == '\''))
        {
            var quote = rest[0];
            // The position is counted from after the opening quote, so the remainder starts at
            // close + 2. For "ab" in quotes, close is 2, the value is two characters long and the
            // rest begins at index 4.
            var close = rest[1..].IndexOf(quote);
            if (close < 0) return false;
            value = rest.Slice(1, close);
            rest = rest[(close + 2)..];
            return true;
        }
        var v = 0;
        while (v < rest.Length && !char.IsWhiteSpace(rest[v])) v++;
        value = rest[..v];
        rest = rest[v..];
        // An unquoted value may not be empty, while an empty quoted one passes here and is left to
        // the caller to judge.
        return !value.IsEmpty;
    }

    private static bool TryParseSize(ReadOnlySpan<char> value, float current, out float size)
    {
        size = 0;
        var percent = false;
        if (value.EndsWith("%")) { percent = true; value = value[..^1]; }
        else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
        // A sign makes the number an offset: with a current size of 20, "+4" gives 24 and "-4"
        // gives 16. With a percent sign it is only the number's own sign.
        var relative = !percent && value.Length > 0 && (value[0] == '+' || value[0] == '-');
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n)) return false;
        size = percent ? current * n / 100f : relative ? current + n : n;
        // Zero and negative results are refused, as is an overflow to infinity, and the tag then
        // stays as text.
        return size > 0 && float.IsFinite(size);
    }

    /// <summary>Parses #RGB, #RGBA, #RRGGBB, #RRGGBBAA or a basic colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Vector4 color)
    {
        color = default;
        if (value.IsEmpty) return false;
        if (value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is 3 or 4)
            {
                // Alpha starts at 1 and stays so when the digits give none.
                Span<float> c = stackalloc float[4] { 1, 1, 1, 1 };
                for (var k = 0; k < hex.Length; k++)
                {
                    var d = HexDigit(hex[k]);
                    if (d < 0) return false;
                    // Multiplying by 17 doubles the digit: 8 becomes 136, the same as hexadecimal
                    // 88, and F becomes 255.
                    c[k] = d * 17 / 255f;
                }
                color = new Vector4(c[0], c[1], c[2], c[3]);
                return true;
            }
            if (hex.Length is 6 or 8)
            {
                Span<float> c = stackalloc float[4] { 1, 1, 1, 1 };
                for (var k = 0; k < hex.Length / 2; k++)
                {
                    var hi = HexDigit(hex[2 * k]);
                    var lo = HexDigit(hex[2 * k + 1]);
                    if (hi < 0 || lo < 0) return false;
                    c[k] = (hi * 16 + lo) / 255f;
                }
                color = new Vector4(c[0], c[1], c[2], c[3]);
                return true;
            }
            return false;
        }
        if (Is(value, "white")) color = new Vector4(1, 1, 1, 1);
        else if (Is(value, "black")) color = new Vector4(0, 0, 0, 1);
        else if (Is(value, "red")) color = new Vector4(1, 0, 0, 1);
        else if (Is(value, "green")) color = new Vector4(0, 1, 0, 1);
        else if (Is(value, "blue")) color = new Vector4(0, 0, 1, 1);
        else if (Is(value, "yellow")) color = new Vector4(1, 0.92f, 0.016f, 1);
        else if (Is(value, "orange")) color = new Vector4(1, 0.5f, 0, 1);
        else if (Is(value, "grey") || Is(value, "gray")) color = new Vector4(0.5f, 0.5f, 0.5f, 1);
        else return false;
        return true;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
