using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Foundation;

/// <summary>Text look-up as an extension of the key.</summary>
public static class StringExtensions
{
    /// <summary>The current language's text for the key, straight from the localization facility (the key itself when it has none).</summary>
    public static string Localize(this string key) =>
        GameEngine.Running?.services.TryGet<Localization>()?.GetText(key) ?? key;
}
