using System.Text;

namespace Trayek.Game.Common;

/// <summary>
/// Masks the words of the "badword" list with asterisks, ignoring case. Only whole words are masked
/// (a listed word inside a longer word is left alone), so room names and chat stay readable.
/// </summary>
public class WordFilter : Behaviour
{
    /// <summary>The resource holding the list, one word a line.</summary>
    public const string ResourceName = "badword";

    [NonSerialized] HashSet<string>? words;

    /// <summary>The list in use (loaded on first use; empty when the resource is missing).</summary>
    public HashSet<string> Words => words ??= Load();

    /// <summary>Replaces every listed word in <paramref name="text"/> by as many asterisks.</summary>
    public string FilterString(string? text) => Mask(text, Words);

    /// <summary>Loads the list from the resource.</summary>
    public static HashSet<string> Load()
    {
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        string? list = Resources.Load<string>(ResourceName);
        if (list == null)
        {
            Debug.LogWarning("[WordFilter] The \"badword\" list is missing; nothing is filtered.");
            return set;
        }
        foreach (string line in list.Split('\n'))
        {
            string w = line.Trim();
            if (w.Length > 0) set.Add(w);
        }
        return set;
    }

    /// <summary>Masks the whole words of <paramref name="text"/> that are in <paramref name="list"/>.</summary>
    public static string Mask(string? text, HashSet<string> list)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (list.Count == 0) return text;
        StringBuilder? sb = null;
        int i = 0;
        while (i < text.Length)
        {
            if (!char.IsLetterOrDigit(text[i])) { i++; continue; }
            int start = i;
            while (i < text.Length && char.IsLetterOrDigit(text[i])) i++;
            if (!list.Contains(text.Substring(start, i - start))) continue;
            sb ??= new StringBuilder(text);
            for (int k = start; k < i; k++) sb[k] = '*';
        }
        return sb?.ToString() ?? text;
    }
}
