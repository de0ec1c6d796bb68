using Quenbor.Engine;
using Quenbor.Engine.UI;

namespace Quenbor.Scenes;

/// <summary>Words a template puts on a text: a key of the translation catalogues, shown in the player's language, or words
/// shown as they stand (a number, a sign, a name), which are never looked up.</summary>
public readonly record struct Words(string text, bool isKey)
{
    public static Words Key(string key) => new(key, true);

    public static Words AsIs(string text) => new(text, false);

    /// <summary>No words yet: the behaviour fills the text in.</summary>
    public static readonly Words Blank = new("", false);
}

/// <summary>Marks a text a template gave a key of the catalogues, so that only such texts are shown translated.</summary>
public sealed class KeyedText : Behaviour
{
    public string key = "";

    /// <summary>Shows every keyed text under <paramref name="root"/> (hidden ones too) in the player's language.</summary>
    public static void TranslateAll(Transform root)
    {
        foreach (var k in root.gameObject.GetComponentsInChildren<KeyedText>(includeInactive: true))
            if (k.GetComponent<Text>() is { } t) t.text = Foundation.QZ_Util.GetString(k.key);
    }
}
