using System.Globalization;
using System.Text;

namespace Quenbor.GameServices.Accounts;

/// <summary>The confusable skeleton of a text: decomposed, every character replaced by the prototype it is drawn like,
/// decomposed again. Two texts with the same skeleton look alike. The prototypes are a table generated from Unicode's
/// confusables data (tools/confusables/generate.py), embedded in the server so every instance compares alike.</summary>
public static class Confusables
{
    static readonly Lazy<Dictionary<int, string>> Prototypes = new(Load);

    public static string Skeleton(string text)
    {
        var map = Prototypes.Value;
        var b = new StringBuilder(text.Length);
        foreach (var rune in text.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (map.TryGetValue(rune.Value, out var prototype)) b.Append(prototype);
            else b.Append(rune.ToString());
        }
        return b.ToString().Normalize(NormalizationForm.FormD);
    }

    static Dictionary<int, string> Load()
    {
        using var stream = typeof(Confusables).Assembly.GetManifestResourceStream("Quenbor.GameServices.confusables.tsv")
            ?? throw new InvalidOperationException("The confusables table is missing from the server's build.");
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var map = new Dictionary<int, string>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var tab = line.IndexOf('\t');
            var target = string.Concat(line[(tab + 1)..].Split(' ').Select(h => char.ConvertFromUtf32(int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture))));
            map[int.Parse(line.AsSpan(0, tab), NumberStyles.HexNumber, CultureInfo.InvariantCulture)] = target;
        }
        return map;
    }
}
