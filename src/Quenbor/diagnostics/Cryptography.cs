using System.Text;
using Quenbor.Engine;

namespace Quenbor.Diagnostics;

/// <summary>A substitution of the characters 0 to 127, new in every run and never stored: it keeps the mail settings
/// out of memory in plain form.</summary>
/// <remarks>It draws from a random generator of its own, never the game's, so a seeded game plays the same with or without mail.</remarks>
public sealed class Cryptography
{
    const int Size = 128;

    /// <summary>Substitution used to encode.</summary>
    public readonly Dictionary<char, char> enDctn = new(Size);
    /// <summary>Its inverse, used to decode.</summary>
    public readonly Dictionary<char, char> deDctn = new(Size);
    /// <summary>Reused output buffer, empty between calls.</summary>
    readonly StringBuilder sb = new();

    public Cryptography(Random _cRandom)
    {
        var list = new int[Size];
        for (int i = 0; i < Size; i++) list[i] = i;
        for (int i = 0; i < Size; i++)
        {
            int j = _cRandom.Next(0, Size);
            (list[i], list[j]) = (list[j], list[i]);
        }
        for (int i = 0; i < Size; i++)
        {
            enDctn.Add((char)i, (char)list[i]);
            deDctn.Add((char)list[i], (char)i);
        }
    }

    /// <summary>Every character replaced by its image; a text with a character above 127 comes back unchanged.</summary>
    public string Encode(string value) => Map(value, enDctn, "Can not be encoded value. \n");

    /// <summary>Undoes <see cref="Encode"/>; a text with a character above 127 comes back unchanged.</summary>
    public string Decode(string value) => Map(value, deDctn, "Can not be decoded value. \n");

    string Map(string value, Dictionary<char, char> map, string failure)
    {
        try
        {
            foreach (var c in value) sb.Append(map[c]);
            return sb.ToString();
        }
        catch (KeyNotFoundException e)
        {
            // The error names neither the value nor the character: the values are secrets.
            DevConsole.Error(failure + e.StackTrace);
            return value;
        }
        finally
        {
            sb.Clear();
        }
    }
}
