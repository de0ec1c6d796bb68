using System.Security.Cryptography;
using System.Text;
using Quenbor.Foundation;

namespace Quenbor.Diagnostics;

/// <summary>Reads mail settings written in the older enciphered form: base64 (with "@" for every "+") of AES-CBC
/// ciphertext, PKCS#7 padding, a zero initialisation vector, keyed by the first 16 characters of a pass phrase.</summary>
/// <remarks>Only for settings already written that way. The pass phrase is a setting beside them (never in the build),
/// so the form hides nothing from whoever can read the settings; plain values in the user's settings file or the
/// environment are the way to give new credentials.</remarks>
/// <exception cref="InvalidOperationException">The pass phrase read or set where no engine runs: it belongs to a run.</exception>
public static class MyAES
{
    const int KeyLength = 16;

    /// <summary>The pass phrase of one run and its key.</summary>
    sealed class Phrase
    {
        public string password = "", key = "";
    }

    static Phrase phrase => RunningEngine.Get.singles.GetOrAdd(static () => new Phrase());

    /// <summary>The pass phrase: printable ASCII, at least 16 characters (the older settings use 33).</summary>
    /// <exception cref="ArgumentException">Too short, or a character outside printable ASCII.</exception>
    public static string password
    {
        get => phrase.password;
        set
        {
            if (value.Length < KeyLength || value.Any(c => c is < ' ' or > '~'))
                throw new ArgumentException($"The mail pass phrase must be at least {KeyLength} printable ASCII characters.", nameof(password));
            var p = phrase;
            p.password = value;
            p.key = value[..KeyLength];
        }
    }

    /// <summary>The first 16 characters of the pass phrase: the AES-128 key.</summary>
    public static string key => phrase.key;

    /// <summary>Deciphers one setting.</summary>
    /// <exception cref="InvalidOperationException">No pass phrase is set.</exception>
    /// <exception cref="FormatException">Not base64.</exception>
    /// <exception cref="CryptographicException">Wrong key or damaged text (the padding does not check).</exception>
    public static string AESDecrypt256(string Input)
    {
        if (key.Length == 0) throw new InvalidOperationException("No mail pass phrase is set.");
        var cipherText = Convert.FromBase64String(Input.Replace('@', '+'));
        using var aes = Aes.Create();
        // A 256-bit key is what the name promises; the 16-byte key makes it AES-128, as the settings were written.
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipherText, new byte[16], PaddingMode.PKCS7));
    }
}
