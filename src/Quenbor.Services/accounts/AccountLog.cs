using System.Text;

namespace Quenbor.GameServices.Accounts;

/// <summary>The log of refused and failed account requests: the name given, the client address and the reason, at the
/// default level. Never a password or a token.</summary>
public sealed partial class AccountLog(ILogger<AccountLog> log)
{
    /// <summary>Logs the refusal and hands back its answer.</summary>
    public IResult Refused(string? name, string address, string reason, IResult answer)
    {
        LogRefused(Printable(name), address, reason);
        return answer;
    }

    public void Deleted(string accountId) => LogDeleted(accountId);

    /// <summary>A name as given, cut short and with anything unprintable shown as '?', so it cannot forge log lines.</summary>
    static string Printable(string? name)
    {
        var b = new StringBuilder();
        foreach (var rune in (name ?? "").EnumerateRunes().Take(40))
            b.Append(Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator ? "?" : rune.ToString());
        return b.ToString();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused for name \"{name}\" from {address}: {reason}")]
    partial void LogRefused(string name, string address, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {accountId} deleted with its saved games, scores and sessions")]
    partial void LogDeleted(string accountId);
}
