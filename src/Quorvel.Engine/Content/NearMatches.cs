using System.Text.Json;

namespace Quorvel.Engine.Content;

/// <summary>Suggestions for misspelt names and short renderings of bad values, for error messages.</summary>
internal static class NearMatches
{
    /// <summary>Up to <paramref name="max"/> candidates close to <paramref name="name"/>, closest first.</summary>
    public static List<string> Find(string name, IEnumerable<string> candidates, int max = 5)
    {
        var scored = new List<(int Distance, string Name)>();
        var lower = name.ToLowerInvariant();
        foreach (var c in candidates)
        {
            var cl = c.ToLowerInvariant();
            var d = Distance(lower, cl);
            var limit = Math.Max(2, Math.Max(name.Length, c.Length) / 3);
            if (d <= limit || (lower.Length >= 3 && cl.Contains(lower)) || (cl.Length >= 3 && lower.Contains(cl)))
                scored.Add((d, c));
        }
        scored.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : string.CompareOrdinal(a.Name, b.Name));
        var result = new List<string>();
        foreach (var s in scored)
        {
            if (result.Contains(s.Name)) continue;
            result.Add(s.Name);
            if (result.Count == max) break;
        }
        return result;
    }

    /// <summary>" (did you mean A or B?)", or empty when nothing is close.</summary>
    public static string Hint(string name, IEnumerable<string> candidates)
    {
        var near = Find(name, candidates);
        return near.Count switch
        {
            0 => "",
            1 => $" (did you mean {near[0]}?)",
            _ => $" (did you mean {string.Join(", ", near.Take(near.Count - 1))} or {near[^1]}?)",
        };
    }

    /// <summary>Edit distance counting a swap of two neighbours as one edit ("Mni" is one from "Min").</summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    /// <summary>The value as authored, on one line and cut when long.</summary>
    public static string Describe(JsonElement value)
    {
        var raw = value.GetRawText();
        var sb = new System.Text.StringBuilder(raw.Length);
        var space = false;
        foreach (var ch in raw)
        {
            if (char.IsWhiteSpace(ch)) { space = true; continue; }
            if (space && sb.Length > 0) sb.Append(' ');
            space = false;
            sb.Append(ch);
        }
        var text = sb.ToString();
        return text.Length <= 60 ? text : text[..57] + "...";
    }
}
