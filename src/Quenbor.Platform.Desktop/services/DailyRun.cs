using System.Globalization;
using System.Text;

#if QUENBOR_SERVER
namespace Quenbor.GameServices.Runs;
#else
namespace Quenbor.Platform.Desktop.Services;
#endif

/// <summary>The daily run: one seed for every player on a UTC date, and that day's board. The server hands the seed out
/// with a run's ticket, and a game without the server derives the very same one from the date, so the run is the same
/// online and offline. (The game and the server compile this one file.)</summary>
public static class DailyRun
{
    /// <summary>The prefix of a day's board name: <c>daily-2027-01-03</c>.</summary>
    public const string BoardPrefix = "daily-";

    /// <summary>The UTC date of an instant, as the daily run names it (yyyy-MM-dd).</summary>
    public static string Day(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The board of a day.</summary>
    public static string Board(string day) => BoardPrefix + day;

    /// <summary>The day a board name names, or null when it is not a day's board.</summary>
    public static string? DayOf(string board) =>
        board.StartsWith(BoardPrefix, StringComparison.Ordinal)
        && DateTime.TryParseExact(board[BoardPrefix.Length..], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
            ? board[BoardPrefix.Length..] : null;

    /// <summary>The seed of a day: FNV-1a over the day's name, folded to a non-negative int.</summary>
    public static int Seed(string day)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes("quenbor daily " + day))
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return (int)((h ^ (h >> 32)) & 0x7fffffff);
    }
}
