using System.Diagnostics;
using System.Globalization;
using Quenbor.Engine;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>What the operating system offers the game: links, quitting, identity, language, frame-rate target.</summary>
public interface IApplicationServices
{
    /// <summary>Opens a link in the player's browser, only when the settings list it.</summary>
    bool OpenURL(string url);
    void Quit();
    bool quitRequested { get; }
    string version { get; }
    string identifier { get; }
    /// <summary>"Desktop" on every desktop system.</summary>
    string platform { get; }
    /// <summary>Two-letter language code of the user's locale ("de", "zh", "nl").</summary>
    string systemLanguage { get; }
    bool isDevelopmentBuild { get; }
    /// <summary>Frames per second the host aims for; 0 or less means as fast as the display allows.</summary>
    int targetFrameRate { get; set; }
    /// <summary>Whether the screen may dim and sleep while the game runs.</summary>
    bool screenMaySleep { get; set; }
}

/// <summary>The desktop's application services.</summary>
/// <param name="openLink">Hands a checked link to the desktop; <c>xdg-open</c> (no shell) when null.</param>
public sealed class DesktopApplication(GameSettings settings, string version, bool developmentBuild, Func<Uri, bool>? openLink = null) : IApplicationServices
{
    /// <summary>Links the player may be sent to, from the settings section "Links".</summary>
    readonly HashSet<string> _allowed = settings.Section("Links").Values.ToHashSet(StringComparer.Ordinal);

    /// <summary>Links opened so far (tests and the debug log read it).</summary>
    public List<string> openedLinks { get; } = new();

    public bool OpenURL(string url)
    {
        if (!_allowed.Contains(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http" or "mailto"))
        {
            DevConsole.Warn($"Link refused (not in the settings): {url}");
            return false;
        }
        openedLinks.Add(url);
        return (openLink ?? XdgOpen)(uri);
    }

    static bool XdgOpen(Uri uri)
    {
        try
        {
            // No shell: the link is one argument of the desktop's opener, never a command line.
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            DevConsole.Warn($"Could not open {uri}: {e.Message}");
            return false;
        }
    }

    public void Quit() => quitRequested = true;
    public bool quitRequested { get; private set; }
    public string version { get; } = version;
    public string identifier => settings.Get("App:Identifier", "com.quenbor.game");
    public string platform => "Desktop";
    public string systemLanguage => DetectSystemLanguage(Environment.GetEnvironmentVariable);
    public bool isDevelopmentBuild { get; } = developmentBuild;
    public int targetFrameRate { get; set; } = 60;
    public bool screenMaySleep { get; set; } = true;

    /// <summary>The language of the user's locale, as gettext reads it: the locale is the first of LC_ALL, LC_MESSAGES
    /// and LANG that is set; the C locale means English; otherwise LANGUAGE (a list) wins over the locale's own language.
    /// Without any of them, the .NET culture.</summary>
    public static string DetectSystemLanguage(Func<string, string?> env)
    {
        string? locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(env).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
        if (locale is not null && LanguageOf(locale) is "c" or "posix") return "en";
        if (env("LANGUAGE") is { Length: > 0 } list && locale is not null)
            foreach (var entry in list.Split(':'))
                if (LanguageOf(entry) is { Length: > 0 } code) return code;
        if (locale is not null && LanguageOf(locale) is { Length: > 0 } own) return own;
        var culture = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return culture is "iv" or "" ? "en" : culture;
    }

    static string LanguageOf(string locale) => locale.Trim().Split('.', '@')[0].Split('_', '-')[0].ToLowerInvariant();
}
